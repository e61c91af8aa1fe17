using System.Text;
using TankArena.Match;
using TankArena.Platform.Core;
using TankArena.Platform.Input;
using TankArena.Platform.Maths;
using TankArena.Platform.UI;
using TankArena.Settings;
using TankArena.Tank;

namespace TankArena.Presentation;

/// <summary>
/// The key hints of a keyboard or pad player at the start of a match: the bound keys to drive, fire and
/// pause (and the pad's buttons while a pad is connected) on a dark band, shown from the start through the
/// first <see cref="m_ShowSeconds"/> seconds of play and then faded out over <see cref="m_FadeSeconds"/>. They
/// go at once, for good, when the touch controls show (a player using touch needs no keys).
/// </summary>
public sealed class KeyHints : Component
{
    /// <summary>The action words are quieter than the keys, which are what the player looks for.</summary>
    public const string ActionColor = "#A9BCD0";

    public GameManager m_Game = null!;
    public TouchControlsPresenter m_Touch = null!;
    public SceneObject m_Band = null!;
    public Label m_Keys = null!;
    public Label? m_Pad;
    public float m_ShowSeconds = 5f;
    public float m_FadeSeconds = 1f;

    /// <summary>Height of the band with one row of hints, and what a second row adds.</summary>
    public float m_RowHeight = 58f;

    private readonly List<Graphic> _graphics = new();
    private InputBindings? _bindings;
    private float _played;
    private bool _done;
    private bool? _padShown;

    /// <summary>How visible the hints are now, 1 (shown) to 0 (gone).</summary>
    public float Alpha { get; private set; } = 1f;

    protected override void OnStart()
    {
        _bindings = ControlSettings.Bindings(World);
        _bindings.Changed += Write;
        _graphics.AddRange(m_Band.GetComponentsInChildren<Graphic>(includeInactive: true));
        Write();
        Refresh();
    }

    protected override void OnDestroyed()
    {
        if (_bindings is not null) _bindings.Changed -= Write;
    }

    protected override void OnLateUpdate()
    {
        if (_done) return;
        if (m_Game.m_Joystick is { ActiveInHierarchy: true }) _played += Time.DeltaTime;
        Refresh();
    }

    private void Refresh()
    {
        // The hints are for playing; once the round is over they would sit on the results.
        if (m_Touch.Shown || m_Game.Phase == RoundPhase.Ended)
        {
            Finish();
            return;
        }
        Alpha = _played <= m_ShowSeconds ? 1f : 1f - (_played - m_ShowSeconds) / MathF.Max(m_FadeSeconds, 1e-3f);
        if (Alpha <= 0f)
        {
            Finish();
            return;
        }
        bool pad = World.Input.IsGamepadConnected && m_Pad is not null;
        if (pad != _padShown)
        {
            _padShown = pad;
            m_Pad?.Owner.SetActive(pad);
            var rect = m_Band.GetComponent<RectTransform>();
            if (rect is not null) rect.SizeDelta = new Vec2(rect.SizeDelta.X, m_RowHeight * (pad ? 2f : 1f) + 8f);
        }
        m_Band.SetActive(true);
        var tint = Color.White.WithAlpha(Alpha);
        foreach (var graphic in _graphics)
            if (!graphic.IsDestroyed) graphic.SetTint(tint);
    }

    private void Finish()
    {
        _done = true;
        Alpha = 0f;
        m_Band.SetActive(false);
    }

    private void Write()
    {
        if (_bindings is null) return;
        m_Keys.Text = Line(KeyboardDrive(_bindings), _bindings.KeyHint(GameAction.Fire), _bindings.KeyHint(GameAction.Pause));
        if (m_Pad is not null)
            m_Pad.Text = Line(PadDrive(_bindings), PadName(_bindings.ButtonsFor(GameAction.Fire)), PadName(_bindings.ButtonsFor(GameAction.Pause)));
    }

    /// <summary>"WASD / arrows  drive     Space  fire     Esc  pause", the actions in a quieter colour; an unbound action is left out.</summary>
    public static string Line(string drive, string fire, string pause)
    {
        var text = new StringBuilder();
        Part(text, drive, "drive");
        Part(text, fire, "fire");
        Part(text, pause, "pause");
        return text.ToString();

        static void Part(StringBuilder text, string keys, string action)
        {
            if (keys.Length == 0) return;
            if (text.Length > 0) text.Append("      ");
            text.Append(keys).Append("  <color=").Append(ActionColor).Append('>').Append(action).Append("</color>");
        }
    }

    /// <summary>
    /// The drive keys as a player reads them: each set of four (the first keys of up, left, down and right,
    /// then the second ones) as "WASD" or "arrows", joined with " / ".
    /// </summary>
    public static string KeyboardDrive(InputBindings bindings)
    {
        GameAction[] order = { GameAction.DriveUp, GameAction.DriveLeft, GameAction.DriveDown, GameAction.DriveRight };
        var sets = new List<string>();
        for (int slot = 0; slot < 2; slot++)
        {
            var keys = new Key[4];
            bool complete = true;
            for (int a = 0; a < order.Length; a++)
            {
                var bound = bindings.KeysFor(order[a]);
                if (slot >= bound.Count) { complete = false; break; }
                keys[a] = bound[slot];
            }
            if (!complete) continue;
            sets.Add(keys is [Key.Up, Key.Left, Key.Down, Key.Right] ? "arrows" : string.Concat(keys.Select(KeyNames.Of)));
        }
        if (sets.Count == 0)
        {
            // An odd set of bindings: name each direction's first key.
            foreach (var action in order)
                if (bindings.KeysFor(action).Count > 0) sets.Add(KeyNames.Of(bindings.KeysFor(action)[0]));
            return string.Join(" ", sets);
        }
        return string.Join(" / ", sets);
    }

    private static string PadDrive(InputBindings bindings)
    {
        bool dpad = bindings.ButtonsFor(GameAction.DriveUp).Contains(GamepadButton.DPadUp);
        return dpad ? "Left stick / d-pad" : "Left stick";
    }

    private static string PadName(IReadOnlyList<GamepadButton> buttons) => buttons.Count == 0 ? "" : PadButtonName(buttons[0]);

    /// <summary>A pad button as the hints name it (Xbox letters, which most pads copy).</summary>
    public static string PadButtonName(GamepadButton button) => button switch
    {
        GamepadButton.South => "A",
        GamepadButton.East => "B",
        GamepadButton.West => "X",
        GamepadButton.North => "Y",
        GamepadButton.LeftShoulder => "LB",
        GamepadButton.RightShoulder => "RB",
        GamepadButton.LeftTrigger => "LT",
        GamepadButton.RightTrigger => "RT",
        GamepadButton.LeftStick => "LS",
        GamepadButton.RightStick => "RS",
        GamepadButton.DPadUp => "d-pad up",
        GamepadButton.DPadDown => "d-pad down",
        GamepadButton.DPadLeft => "d-pad left",
        GamepadButton.DPadRight => "d-pad right",
        _ => button.ToString(),
    };
}
