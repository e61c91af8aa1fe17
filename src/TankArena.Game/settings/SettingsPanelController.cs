using TankArena.Platform.Core;
using TankArena.Platform.Input;
using TankArena.Platform.Maths;
using TankArena.Platform.UI;

namespace TankArena.Settings;

/// <summary>One thing on the settings panel the keyboard or pad can reach: a setting's row or a cell of the Controls table.</summary>
public sealed class SettingsPanelItem
{
    public SettingsPanelItem(RectTransform rect, int row, int column)
    {
        Rect = rect;
        Row = row;
        Column = column;
    }

    /// <summary>What is scrolled into view when the item gets the cursor.</summary>
    public RectTransform Rect { get; }

    public int Row { get; }
    public int Column { get; }

    /// <summary>The outline shown while the item has the keyboard cursor.</summary>
    public SceneObject? Focus { get; init; }

    /// <summary>Enter, Space or the pad's south button.</summary>
    public Action? Activate { get; init; }

    /// <summary>Left (-1) or Right (+1) on a row with one item: a slider's step, a switch, the next choice.</summary>
    public Action<int>? Adjust { get; init; }

    /// <summary>Shows the setting's current value.</summary>
    public Action? Refresh { get; init; }
}

/// <summary>
/// Runs the settings panel: keeps every row showing its setting (whoever changed it), moves a keyboard and pad
/// cursor over the rows (Up/Down, Left/Right adjust or move along a row, Enter activates, Esc goes back),
/// listens for the key or button of a rebinding (Esc cancels, Delete clears the slot; a key taken from another
/// action is said in the hint for <see cref="NoticeSeconds"/>), saves a short while
/// after the last change and when the panel goes, and fits the panel's column to the screen. It lives on the
/// panel's root, which runs while the game is paused.
/// </summary>
public sealed class SettingsPanelController : Component
{
    /// <summary>Seconds of quiet after a change before it is written to disk (a dragged slider changes every frame).</summary>
    public const float SaveDelay = 0.5f;

    /// <summary>How long the hint says that a key moved from another action.</summary>
    public const float NoticeSeconds = 4f;

    public const float MaxColumnWidth = 860f;
    public const float ColumnMargin = 24f;

    private static readonly Key[] NeverBound = { Key.None, Key.Escape, Key.Delete, Key.Backspace, Key.F3, Key.F11 };

    public GameSettings m_Settings = null!;
    public ScrollView? m_Scroll;
    public RectTransform? m_Column;

    private Vec2 _fittedFor;
    public Label? m_Hint;
    public Action? m_OnBack;

    private readonly List<SettingsPanelItem> _items = new();
    private Key[] _bindableKeys = Array.Empty<Key>();
    private int _cursor = -1;
    private bool _cursorShown;
    private double _changedAt = -1;
    private Capture? _capture;
    private string _idleHint = "";
    private double _noticeUntil = -1;

    /// <summary>The action, kind and slot waiting for a key or button, if any.</summary>
    public (GameAction Action, bool Pad, int Slot)? Capturing => _capture is { } c ? (c.Action, c.Pad, c.Slot) : null;

    public IReadOnlyList<SettingsPanelItem> Items => _items;

    /// <summary>The item under the keyboard cursor, if the cursor has been used.</summary>
    public SettingsPanelItem? Selected => _cursor >= 0 && _cursor < _items.Count ? _items[_cursor] : null;

    public void Add(SettingsPanelItem item) => _items.Add(item);

    /// <summary>Saves and leaves: back to the menu, or the overlay closes (whatever the panel was opened with).</summary>
    public void Back()
    {
        CancelCapture();
        m_Settings.Save();
        _changedAt = -1;
        m_OnBack?.Invoke();
    }

    /// <summary>Waits for the next key (or pad button, with <paramref name="pad"/>) for a slot of the action.</summary>
    public void BeginCapture(GameAction action, bool pad, int slot)
    {
        _capture = new Capture(action, pad, slot, World.Time.FrameCount);
        _noticeUntil = -1;
        SetHint(pad
            ? $"Press a pad button for {BindingSlots.ActionName(action)}. Esc cancels, Delete clears."
            : $"Press a key for {BindingSlots.ActionName(action)}. Esc cancels, Delete clears.");
        RefreshAll();
    }

    public void CancelCapture()
    {
        if (_capture is null) return;
        _capture = null;
        SetHint(_idleHint);
        RefreshAll();
    }

    /// <summary>Puts the cursor on an item (a click does this too, without showing the outline).</summary>
    public void Select(SettingsPanelItem item, bool show = true)
    {
        int index = _items.IndexOf(item);
        if (index < 0) return;
        _cursor = index;
        _cursorShown = show;
        if (show) m_Scroll?.ScrollIntoView(item.Rect);
        ShowCursor();
    }

    public void RefreshAll()
    {
        foreach (var item in _items) item.Refresh?.Invoke();
    }

    protected override void OnStart()
    {
        _bindableKeys = Enum.GetValues<Key>().Where(k => !NeverBound.Contains(k)).ToArray();
        _idleHint = m_Hint?.Text ?? "";
        RefreshAll();
        ShowCursor();
    }

    protected override void OnEnabled() => m_Settings.Changed += OnSettingChanged;

    protected override void OnDisabled() => m_Settings.Changed -= OnSettingChanged;

    protected override void OnDestroyed()
    {
        if (m_Settings.IsDirty) m_Settings.Save();
    }

    protected override void OnUpdate()
    {
        FitColumn();
        if (_capture is { } capture) Listen(capture);
        else Navigate();
        if (_noticeUntil >= 0 && World.Time.UnscaledTime >= _noticeUntil)
        {
            _noticeUntil = -1;
            SetHint(_idleHint);
        }
        SaveWhenQuiet();
    }

    private void OnSettingChanged(string key)
    {
        _changedAt = World.Time.UnscaledTime;
        RefreshAll();
    }

    private void SaveWhenQuiet()
    {
        if (_changedAt < 0 || World.Time.UnscaledTime - _changedAt < SaveDelay) return;
        // One attempt per burst of changes: a folder that cannot be written is logged once, not every frame.
        _changedAt = -1;
        m_Settings.Save();
    }

    private void Listen(Capture capture)
    {
        // The press that started the capture (Enter, the pad's south button) is not the answer.
        if (World.Time.FrameCount == capture.StartFrame) return;
        var input = World.Input;
        var bindings = m_Settings.Bindings;
        if (input.GetKeyDown(Key.Escape))
        {
            CancelCapture();
            return;
        }
        if (input.GetKeyDown(Key.Delete) || input.GetKeyDown(Key.Backspace))
        {
            _capture = null;
            SetHint(_idleHint);
            if (capture.Pad) BindingSlots.ClearButton(bindings, capture.Action, capture.Slot);
            else BindingSlots.ClearKey(bindings, capture.Action, capture.Slot);
            return;
        }
        if (capture.Pad)
        {
            foreach (var button in Enum.GetValues<GamepadButton>())
            {
                if (!input.GetGamepadButtonDown(button)) continue;
                _capture = null;
                SetHint(_idleHint);
                if (BindingSlots.SetButton(bindings, capture.Action, capture.Slot, button) is { } from)
                    ShowNotice(BindingSlots.MovedNotice(bindings, ButtonNames.Of(button), from, capture.Action, pad: true));
                return;
            }
            return;
        }
        foreach (var key in _bindableKeys)
        {
            if (!input.GetKeyDown(key)) continue;
            _capture = null;
            SetHint(_idleHint);
            if (BindingSlots.SetKey(bindings, capture.Action, capture.Slot, key) is { } from)
                ShowNotice(BindingSlots.MovedNotice(bindings, KeyNames.Of(key), from, capture.Action, pad: false));
            return;
        }
    }

    private void Navigate()
    {
        var input = World.Input;
        if (input.GetKeyDown(Key.Escape) || input.GetGamepadButtonDown(GamepadButton.East))
        {
            Back();
            return;
        }
        if (_items.Count == 0) return;
        if (input.GetKeyRepeated(Key.Down) || input.GetGamepadButtonDown(GamepadButton.DPadDown)) MoveRow(+1);
        else if (input.GetKeyRepeated(Key.Up) || input.GetGamepadButtonDown(GamepadButton.DPadUp)) MoveRow(-1);
        else if (input.GetKeyRepeated(Key.Right) || input.GetGamepadButtonDown(GamepadButton.DPadRight)) Sideways(+1);
        else if (input.GetKeyRepeated(Key.Left) || input.GetGamepadButtonDown(GamepadButton.DPadLeft)) Sideways(-1);
        else if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter) || input.GetKeyDown(Key.Space) || input.GetGamepadButtonDown(GamepadButton.South))
        {
            if (Selected is { } item && _cursorShown) item.Activate?.Invoke();
            else Select(_items[Math.Max(0, _cursor)]);
        }
    }

    private void MoveRow(int step)
    {
        if (Selected is not { } current || !_cursorShown)
        {
            Select(_items[Math.Max(0, _cursor)]);
            return;
        }
        var rows = _items.Select(i => i.Row).Distinct().Order().ToList();
        int at = rows.IndexOf(current.Row) + step;
        if (at < 0 || at >= rows.Count) return;
        int row = rows[at];
        // Keep the column when the next row has it (down a column of the Controls table), else its nearest.
        var target = _items.Where(i => i.Row == row).MinBy(i => Math.Abs(i.Column - current.Column))!;
        Select(target);
    }

    private void Sideways(int step)
    {
        if (Selected is not { } current || !_cursorShown)
        {
            Select(_items[Math.Max(0, _cursor)]);
            return;
        }
        var row = _items.Where(i => i.Row == current.Row).OrderBy(i => i.Column).ToList();
        if (row.Count == 1)
        {
            current.Adjust?.Invoke(step);
            return;
        }
        int at = row.IndexOf(current) + step;
        if (at >= 0 && at < row.Count) Select(row[at]);
    }

    private void ShowCursor()
    {
        for (int i = 0; i < _items.Count; i++)
        {
            var focus = _items[i].Focus;
            bool on = _cursorShown && i == _cursor;
            if (focus is not null && focus.ActiveSelf != on) focus.SetActive(on);
        }
    }

    /// <summary>
    /// The column is as wide as it may be, up to <see cref="MaxColumnWidth"/>, whatever the interface scale leaves.
    /// When the room changes (a new scale, a resized window) the row with the cursor is scrolled back into view,
    /// so the row just adjusted does not slide out from under the player.
    /// </summary>
    private void FitColumn()
    {
        if (m_Column?.Canvas is not { } canvas) return;
        float width = MathF.Min(MaxColumnWidth, canvas.Size.X - 2f * ColumnMargin);
        if (m_Column.SizeDelta.X != width) m_Column.SizeDelta = new Vec2(width, m_Column.SizeDelta.Y);
        if (canvas.Size == _fittedFor) return;
        bool first = _fittedFor == default;
        _fittedFor = canvas.Size;
        if (!first && Selected is { } selected) m_Scroll?.ScrollIntoView(selected.Rect);
    }

    private void ShowNotice(string text)
    {
        SetHint(text);
        _noticeUntil = World.Time.UnscaledTime + NoticeSeconds;
    }

    private void SetHint(string text)
    {
        if (m_Hint is not null) m_Hint.Text = text;
    }

    private readonly record struct Capture(GameAction Action, bool Pad, int Slot, long StartFrame);
}
