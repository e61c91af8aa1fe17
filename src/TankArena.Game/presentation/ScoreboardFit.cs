using TankArena.Match;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Rendering;
using TankArena.Platform.UI;

namespace TankArena.Presentation;

/// <summary>
/// Fits the scoreboard panel to what it lists: as many rows as the columns hold (no empty rows under them),
/// the name column as wide as its longest name (within limits, longer ones end in an ellipsis). It notes when a
/// living tank is under the panel but changes nothing for it: the board stays as it is, above the world, so it
/// reads all the time (a tank shows through its translucent backing). It only arranges the widgets; the match
/// writes their texts.
/// </summary>
public sealed class ScoreboardFit : Component
{
    public GameManager m_Game = null!;
    public RectTransform m_Panel = null!;
    public Label m_Title = null!;
    public Label m_Ranks = null!;
    public Label m_Names = null!;
    public Label m_Scores = null!;

    public float m_Padding = 14f;
    public float m_TitleHeight = 34f;
    public float m_MinNameWidth = 110f;
    public float m_MaxNameWidth = 240f;
    public float m_RankWidth = 40f;
    public float m_ScoreWidth = 48f;

    private string? _fittedNames;

    /// <summary>Rows the columns list now.</summary>
    public int Rows { get; private set; }

    /// <summary>Whether a living tank was under the panel at the last update.</summary>
    public bool Covering { get; private set; }

    public static int CountRows(string column)
    {
        if (column.Length == 0) return 0;
        int rows = 0;
        foreach (char c in column)
            if (c == '\n') rows++;
        return column[^1] == '\n' ? rows : rows + 1;
    }

    protected override void OnLateUpdate()
    {
        Fit();
        NoteCovering();
    }

    /// <summary>Sizes the panel and its columns for the current texts.</summary>
    public void Fit()
    {
        string names = m_Names.Text;
        if (ReferenceEquals(names, _fittedNames)) return;
        _fittedNames = names;
        Rows = CountRows(names);
        var metrics = World.UI.FontMetrics;
        float nameWidth = Math.Clamp(m_Names.PreferredSize(metrics).X + 6f, m_MinNameWidth, m_MaxNameWidth);
        float lineHeight = metrics.LineHeight(m_Names.FontSize) * m_Names.LineSpacing;
        float rowsHeight = Rows * lineHeight;
        float width = m_Padding * 2f + m_RankWidth + nameWidth + m_ScoreWidth;
        float height = Rows == 0 ? m_TitleHeight + m_Padding : m_TitleHeight + rowsHeight + m_Padding + 8f;
        bool empty = Rows == 0 && m_Title.Text.Length == 0;
        m_Panel.SizeDelta = new Vec2(width, empty ? 0f : height);
        var panelImage = m_Panel.Owner.GetComponent<Image>();
        if (panelImage is not null) panelImage.Enabled = !empty;

        Place(m_Title, m_Padding, -8f, width - 2f * m_Padding, m_TitleHeight - 4f);
        Place(m_Ranks, m_Padding, -m_TitleHeight - 8f, m_RankWidth, rowsHeight + 4f);
        Place(m_Names, m_Padding + m_RankWidth, -m_TitleHeight - 8f, nameWidth, rowsHeight + 4f);
        Place(m_Scores, m_Padding + m_RankWidth + nameWidth, -m_TitleHeight - 8f, m_ScoreWidth, rowsHeight + 4f);
    }

    private static void Place(Label label, float x, float y, float width, float height)
    {
        var rect = label.RectTransform;
        if (rect is null) return;
        rect.AnchoredPosition = new Vec2(x, y);
        rect.SizeDelta = new Vec2(width, height);
    }

    private void NoteCovering()
    {
        bool covering = TankUnderPanel();
        if (covering != Covering && World.Log.IsEnabled(Platform.Services.LogLevel.Debug))
            World.Log.Debug(covering ? "A tank is under the scoreboard." : "No tank is under the scoreboard.");
        Covering = covering;
    }

    private bool TankUnderPanel()
    {
        var camera = Camera.Main(World);
        if (camera is null || m_Game?.m_Tanks is not { } tanks) return false;
        var panel = m_Panel.ScreenRect;
        // A tank's body reaches about this far from its centre on screen; its plate above it too.
        float margin = 30f;
        var grown = new Rect(panel.X - margin, panel.Y - margin, panel.Width + 2f * margin, panel.Height + 3f * margin);
        foreach (var tank in tanks)
        {
            if (tank.m_IsDead || tank.m_Movement is null || tank.m_Instance is not { ActiveInHierarchy: true }) continue;
            var p = camera.WorldToScreenPoint(tank.m_Movement.Transform.Position);
            if (grown.Contains(new Vec2(p.X, p.Y))) return true;
        }
        return false;
    }
}
