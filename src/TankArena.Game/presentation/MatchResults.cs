using System.Globalization;
using TankArena.Ai;
using TankArena.Match;
using TankArena.Platform.Audio;
using TankArena.Platform.Core;
using TankArena.Platform.Input;
using TankArena.Platform.Maths;
using TankArena.Platform.UI;
using TankArena.Profile;

namespace TankArena.Presentation;

/// <summary>One line of the results table: its cells and the bar that marks the player's line.</summary>
public sealed class ResultsRow
{
    public SceneObject m_Root = null!;
    public SceneObject m_PlayerMark = null!;
    public Label m_Rank = null!;
    public Label m_Name = null!;
    public Label m_Score = null!;
    public Label m_Kills = null!;
    public Label m_Deaths = null!;
    public Label m_Level = null!;
}

/// <summary>
/// The results over the winner's close-up once the round has ended: every tank in scoreboard order with its
/// score, kills, deaths and level (the player's line marked), the round end's "WINNER: name" as its headline, the
/// crown just paid with the new balance, and Continue, which goes to the menu without waiting out the end delay
/// (Enter or the pad's south button too). While it shows, the touch controls, the live scoreboard and the centre
/// label (whose message it carries) stay hidden; the power bar stays as the round end left it. It only shows;
/// the match plays the same with or without it.
/// </summary>
public sealed class MatchResults : Component
{
    public GameManager m_Game = null!;
    public SceneObject m_Panel = null!;
    public Label m_WinnerText = null!;
    public Label m_CrownText = null!;
    public Label m_DifficultyText = null!;
    public ResultsRow[] m_Rows = Array.Empty<ResultsRow>();
    public SceneObject[] m_HideWhileShown = Array.Empty<SceneObject>();

    /// <summary>Real seconds after the panel appears before Enter or the pad may continue, so a player still firing does not skip it.</summary>
    public float m_ShortcutDelay = 0.5f;

    /// <summary>How loud the music plays under the results: a step back (about −6 dB) so the table reads as a pause.</summary>
    public const float MusicLevel = 0.5f;

    private double _shownAt;

    public bool IsShown { get; private set; }

    protected override void OnEnabled() => m_Game.MatchFinished += Show;

    protected override void OnDisabled()
    {
        m_Game.MatchFinished -= Show;
        if (IsShown) World.Audio.SetBusDuck(AudioBus.Music, 1f);
    }

    protected override void OnUpdate()
    {
        if (!IsShown || World.Time.UnscaledTime - _shownAt < m_ShortcutDelay) return;
        var input = World.Input;
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter) || input.GetGamepadButtonDown(GamepadButton.South)) Continue();
    }

    // Whatever else shows these during the end wait, they stay hidden under the results.
    protected override void OnLateUpdate()
    {
        if (!IsShown) return;
        HideOthers();
        // Only the camera moves for it; the hidden HUD above matters to a run nobody watches too (its touch areas).
        if (!World.SkipsCosmetics) FrameTheWinner();
    }

    /// <summary>
    /// Moves the close-up so the winner stands in the middle of the view the card leaves free at its left,
    /// however much of a narrow window or a large interface the card takes.
    /// </summary>
    private void FrameTheWinner()
    {
        if (m_Game.m_CameraControl is not { IsDestroyed: false } control || control.Camera is not { } camera) return;
        if (!camera.Orthographic || m_Panel.GetComponent<RectTransform>() is not { } card || camera.OrthographicSize <= 0f) return;
        float width = World.Display.Width, height = Math.Max(1, World.Display.Height);
        float shift = width / 2f - card.ScreenRect.XMin / 2f;
        float pixelsPerUnit = height / (2f * camera.OrthographicSize);
        var right = camera.Transform.Right;
        right = new Vec3(right.X, 0f, right.Z).Normalized;
        control.m_Offset = shift > 0f ? right * (shift / pixelsPerUnit) : Vec3.Zero;
    }

    public void Continue()
    {
        if (IsShown) m_Game.ContinueToMenu();
    }

    private void Show(GameManager game, TankManager winner)
    {
        var tanks = game.SortedTanks;
        for (int i = 0; i < m_Rows.Length; i++)
        {
            var row = m_Rows[i];
            bool used = i < tanks.Count;
            row.m_Root.SetActive(used);
            if (used) Fill(row, i + 1, tanks[i]);
        }

        m_WinnerText.Text = RoundFlow.WinnerMessage(winner);
        m_CrownText.Text = CrownLine(World.Preferences.GetInt(ProfileKeys.AllCrowns, 0));
        m_DifficultyText.Text = DifficultyLine(game.Difficulty);
        HideOthers();
        m_Panel.SetActive(true);
        IsShown = true;
        _shownAt = World.Time.UnscaledTime;
        World.Audio.SetBusDuck(AudioBus.Music, MusicLevel);
    }

    private static void Fill(ResultsRow row, int rank, TankManager tank)
    {
        var inv = CultureInfo.InvariantCulture;
        row.m_Rank.Text = rank.ToString(inv);
        row.m_Name.Text = tank.m_PlayerName;
        row.m_Name.Color = tank.m_PlayerColor;
        row.m_Name.FontStyle = tank.IsPlayer ? FontStyle.Bold : FontStyle.Normal;
        row.m_Score.Text = ScoreText(tank.m_Score);
        row.m_Kills.Text = tank.Kills.ToString(inv);
        row.m_Deaths.Text = tank.Deaths.ToString(inv);
        row.m_Level.Text = ((int)tank.player_level + 1).ToString(inv);
        row.m_PlayerMark.SetActive(tank.IsPlayer);
    }

    /// <summary>The score as the scoreboard shows it: whole points, at most 999.</summary>
    public static string ScoreText(float score) => ((int)Math.Min(999f, score)).ToString(CultureInfo.InvariantCulture);

    /// <summary>"Bots: Easy", or for the automatic level "Bots: Auto" (it follows the player's score).</summary>
    public static string DifficultyLine(BotDifficulty level) => "Bots: " + level;

    /// <summary>"Crown earned — you have 42": the crown the round paid, said with the balance it brings.</summary>
    public static string CrownLine(int balance) =>
        string.Format(CultureInfo.InvariantCulture, "Crown earned — you have {0}", balance);

    private void HideOthers()
    {
        foreach (var other in m_HideWhileShown)
            if (other is { IsDestroyed: false, ActiveSelf: true }) other.SetActive(false);
    }
}
