using TankArena.Platform.Core;
using TankArena.Platform.UI;

namespace TankArena.Frontend;

/// <summary>
/// The menu's replays: "Watch last match" plays the newest kept replay (greyed out while there is none), and
/// the Replays screen lists every kept one to pick from. A replay that cannot be played leaves the menu where it
/// is and says why on the Replays screen. Without a replay shelf (a world that keeps none) both stay greyed out.
/// </summary>
public sealed class ReplayMenu : Component
{
    public const string NoneText = "No replays yet: every finished match is kept here, the newest 20.";

    public Button m_WatchLast = null!;
    public Button m_OpenList = null!;
    public SceneObject m_Panel = null!;
    public Button[] m_Rows = Array.Empty<Button>();
    public Label[] m_RowTitles = Array.Empty<Label>();
    public Label m_Message = null!;
    public Button m_Back = null!;

    private IReadOnlyList<ReplayEntry> _entries = Array.Empty<ReplayEntry>();
    private long _closedFrame = -1;
    private bool _returned;

    public bool IsOpen => m_Panel.ActiveSelf;

    /// <summary>True while Esc belongs to this screen: it is open, or it closed on this frame's Esc.</summary>
    public bool OwnsBackKey => IsOpen || _closedFrame == World.Time.FrameCount;

    private IReplayShelf? Shelf => World.Services.Get<IReplayShelf>();

    protected override void OnStart()
    {
        m_WatchLast.Clicked += _ => WatchLast();
        m_OpenList.Clicked += _ => Open();
        m_Back.Clicked += _ => Close();
        for (int i = 0; i < m_Rows.Length; i++)
        {
            int row = i;
            m_Rows[i].Clicked += _ => Watch(row, new ReplayPick(FromList: true, row));
        }
        m_Panel.SetActive(false);
        Refresh();
    }

    protected override void OnUpdate()
    {
        if (!_returned) ReturnFocus();
        if (IsOpen && World.UI.Navigation.BackPressed) Close();
    }

    // Back from a replay, the focus goes where the replay was picked: its row on the open list, or WATCH LAST MATCH.
    private void ReturnFocus()
    {
        _returned = true;
        if (Shelf?.ComingBackFrom is not { } pick) return;
        if (pick.FromList)
        {
            Open();
            if (_entries.Count > 0) World.UI.Navigation.Select(m_Rows[Math.Clamp(pick.Row, 0, Math.Min(_entries.Count, m_Rows.Length) - 1)]);
        }
        else World.UI.Navigation.Select(m_WatchLast.Interactable ? m_WatchLast : m_OpenList);
    }

    /// <summary>Reads the kept replays again and shows them.</summary>
    public void Refresh()
    {
        _entries = Shelf?.Kept() ?? Array.Empty<ReplayEntry>();
        m_WatchLast.Interactable = _entries.Count > 0;
        m_OpenList.Interactable = Shelf is not null;
        ShowState(m_WatchLast);
        ShowState(m_OpenList);
        for (int i = 0; i < m_Rows.Length; i++)
        {
            bool shown = i < _entries.Count;
            m_Rows[i].Owner.SetActive(shown);
            if (shown) m_RowTitles[i].Text = _entries[i].Title;
        }
        if (_entries.Count == 0) m_Message.Text = NoneText;
    }

    /// <summary>How much of its colour a button that cannot be pressed keeps; Tab and the arrows pass it by.</summary>
    public const float DisabledAlpha = 0.4f;

    // The face and the caption fade together, so a button with nothing to do does not look live.
    private static void ShowState(Button button)
    {
        float alpha = button.Interactable ? 1f : DisabledAlpha;
        var face = button.Owner.GetComponent<Graphic>();
        foreach (var graphic in button.Owner.GetComponentsInChildren<Graphic>(includeInactive: true))
        {
            if (graphic == face || graphic is Label) graphic.Color = graphic.Color with { A = alpha };
            else graphic.Enabled = button.Interactable; // the shine says "press me"
        }
    }

    public void Open()
    {
        m_Message.Text = "";
        Refresh();
        m_Panel.SetActive(true);
        World.UI.Navigation.Select(_entries.Count > 0 ? m_Rows[0] : m_Back);
    }

    public void Close()
    {
        if (!IsOpen) return;
        m_Panel.SetActive(false);
        _closedFrame = World.Time.FrameCount;
        World.UI.Navigation.Select(m_OpenList.Interactable ? m_OpenList : null);
    }

    public void WatchLast()
    {
        Refresh();
        if (_entries.Count > 0) Watch(0, new ReplayPick(FromList: false, 0));
    }

    /// <summary>Plays the replay on row <paramref name="row"/>; one that cannot be played is explained on the Replays screen.</summary>
    public void Watch(int row) => Watch(row, new ReplayPick(FromList: true, row));

    private void Watch(int row, ReplayPick pick)
    {
        if (Shelf is not { } shelf || row < 0 || row >= _entries.Count) return;
        shelf.Picked(pick);
        if (shelf.Watch(_entries[row].Path, out string error)) return;
        if (!IsOpen) Open();
        m_Message.Text = error;
    }
}
