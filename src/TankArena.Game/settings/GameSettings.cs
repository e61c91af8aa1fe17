using System.Globalization;
using System.Text;
using TankArena.Ai;
using TankArena.Platform.Input;
using TankArena.Platform.Rendering;
using TankArena.Platform.Services;

namespace TankArena.Settings;

/// <summary>The keys of the game's own settings in the settings file; they are the file's format, so never rename one.</summary>
public static class SettingKeys
{
    public const string MasterVolume = "master_volume";
    public const string MusicVolume = "music_volume";
    public const string EffectsVolume = "effects_volume";
    public const string FullScreen = "full_screen";
    public const string VSync = "vertical_sync";
    public const string ShowFrameRate = "show_frame_rate";
    public const string InterfaceScale = "interface_scale";
    public const string ColourBlindPalette = "colour_blind_palette";
    public const string TouchControls = "touch_controls";
    public const string RecordReplays = "record_replays";
    public const string BotDifficulty = "bot_difficulty";
    public const string GraphicsQuality = "graphics_quality";
    public const string WindowX = "window_x";
    public const string WindowY = "window_y";
    public const string WindowWidth = "window_width";
    public const string WindowHeight = "window_height";

    /// <summary>"keys_drive_up", "keys_fire", ...: the keys bound to an action, by name, comma-separated ("None" for none).</summary>
    public static string KeysOf(GameAction action) => "keys_" + SnakeCase(action);

    /// <summary>"buttons_drive_up", ...: the gamepad buttons bound to an action.</summary>
    public static string ButtonsOf(GameAction action) => "buttons_" + SnakeCase(action);

    /// <summary>Raised with this key when any binding changes.</summary>
    public const string Controls = "controls";

    /// <summary>Raised with this key when the remembered window changes.</summary>
    public const string Window = "window";

    private static string SnakeCase(GameAction action)
    {
        string name = action.ToString();
        var text = new StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            if (char.IsUpper(name[i]) && i > 0) text.Append('_');
            text.Append(char.ToLowerInvariant(name[i]));
        }
        return text.ToString();
    }
}

/// <summary>
/// The player's settings, typed, over the per-user settings file: the three volumes (0..1), full screen,
/// vertical sync, the frame-rate readout, replay recording, the interface scale (0.75..1.5), the colour-blind tank palette,
/// when the touch controls show, the graphics quality, the key and button bindings, and the remembered window. Values are read
/// once when made (a bad value is logged by its key and replaced by its default or the nearest allowed
/// value); every change is written into the store at once and raises <see cref="Changed"/> with its key,
/// and <see cref="Save"/> puts it on disk. Keys the game does not know stay in the file untouched.
/// </summary>
public sealed class GameSettings : ITouchControlsSetting
{
    public const float MinInterfaceScale = 0.75f;
    public const float MaxInterfaceScale = 1.5f;

    /// <summary>Larger than any monitor; a remembered window bigger than this is a damaged value.</summary>
    private const int MaxWindowSide = 16384;

    private readonly UserSettings _store;
    private readonly EngineLog _log;
    private readonly InputBindings _defaults = new();
    private float _masterVolume = 1f;
    private float _musicVolume = 1f;
    private float _effectsVolume = 1f;
    private bool _fullScreen;
    private bool _vSync = true;
    private bool _showFrameRate;
    private bool _recordReplays = true;
    private float _interfaceScale = 1f;
    private bool _colourBlindPalette;
    private TouchControlsMode _touchControls = TouchControlsMode.Auto;
    private BotDifficulty _botDifficulty = BotDifficulty.Auto;
    private GraphicsQuality? _graphicsQuality;
    private WindowRect? _window;

    /// <summary>Reads the settings from <paramref name="store"/>; <paramref name="bindings"/> (a new set unless given) takes the stored bindings.</summary>
    public GameSettings(UserSettings store, EngineLog log, InputBindings? bindings = null)
    {
        _store = store ?? throw new ArgumentNullException(nameof(store));
        _log = log ?? throw new ArgumentNullException(nameof(log));
        Bindings = bindings ?? new InputBindings();
        Load();
        Bindings.Changed += OnBindingsChanged;
    }

    /// <summary>Raised with the setting's key (one of <see cref="SettingKeys"/>) after a value changed.</summary>
    public event Action<string>? Changed;

    public UserSettings Store => _store;

    /// <summary>The key and button bindings; rebinding them is a change of these settings.</summary>
    public InputBindings Bindings { get; }

    /// <summary>Changes not yet on disk.</summary>
    public bool IsDirty => _store.IsDirty;

    public float MasterVolume
    {
        get => _masterVolume;
        set => SetFloat(SettingKeys.MasterVolume, ref _masterVolume, Clamp01(value, _masterVolume));
    }

    public float MusicVolume
    {
        get => _musicVolume;
        set => SetFloat(SettingKeys.MusicVolume, ref _musicVolume, Clamp01(value, _musicVolume));
    }

    public float EffectsVolume
    {
        get => _effectsVolume;
        set => SetFloat(SettingKeys.EffectsVolume, ref _effectsVolume, Clamp01(value, _effectsVolume));
    }

    public bool FullScreen
    {
        get => _fullScreen;
        set => SetBool(SettingKeys.FullScreen, ref _fullScreen, value);
    }

    public bool VSync
    {
        get => _vSync;
        set => SetBool(SettingKeys.VSync, ref _vSync, value);
    }

    public bool ShowFrameRate
    {
        get => _showFrameRate;
        set => SetBool(SettingKeys.ShowFrameRate, ref _showFrameRate, value);
    }

    /// <summary>Every finished match is written to the profile's replays folder (on unless the player turns it off).</summary>
    public bool RecordReplays
    {
        get => _recordReplays;
        set => SetBool(SettingKeys.RecordReplays, ref _recordReplays, value);
    }

    /// <summary>How much larger the screen-space interface is drawn, 0.75 to 1.5, in steps of 5 %.</summary>
    public float InterfaceScale
    {
        get => _interfaceScale;
        set => SetFloat(SettingKeys.InterfaceScale, ref _interfaceScale, float.IsFinite(value) ? RoundScale(value) : _interfaceScale);
    }

    /// <summary>The ten tank colours chosen to stay apart under the common colour-vision deficiencies.</summary>
    public bool ColourBlindPalette
    {
        get => _colourBlindPalette;
        set => SetBool(SettingKeys.ColourBlindPalette, ref _colourBlindPalette, value);
    }

    public TouchControlsMode TouchControls
    {
        get => _touchControls;
        set
        {
            if (!Enum.IsDefined(value) || value == _touchControls) return;
            _touchControls = value;
            _store.Set(SettingKeys.TouchControls, ModeName(value));
            Changed?.Invoke(SettingKeys.TouchControls);
        }
    }

    /// <summary>How hard the bots play; Auto follows the player's accumulated score.</summary>
    public BotDifficulty BotDifficulty
    {
        get => _botDifficulty;
        set
        {
            if (!Enum.IsDefined(value) || value == _botDifficulty) return;
            _botDifficulty = value;
            _store.Set(SettingKeys.BotDifficulty, BotDifficulties.StoredName(value));
            Changed?.Invoke(SettingKeys.BotDifficulty);
        }
    }

    /// <summary>
    /// How much the picture may cost; null until the player or the first frames' speed chose one (the picture is
    /// then drawn at <see cref="QualityProfile.DefaultLevel"/>).
    /// </summary>
    public GraphicsQuality? GraphicsQuality
    {
        get => _graphicsQuality;
        set
        {
            if (value is { } level && !Enum.IsDefined(level)) return;
            if (value == _graphicsQuality) return;
            _graphicsQuality = value;
            if (value is { } chosen) _store.Set(SettingKeys.GraphicsQuality, QualityName(chosen));
            else _store.Remove(SettingKeys.GraphicsQuality);
            Changed?.Invoke(SettingKeys.GraphicsQuality);
        }
    }

    /// <summary>The level the picture is drawn at now.</summary>
    public GraphicsQuality EffectiveGraphicsQuality => _graphicsQuality ?? QualityProfile.DefaultLevel;

    /// <summary>The window's place and size when it last closed (not full screen); null when there is none to go back to.</summary>
    public WindowRect? Window
    {
        get => _window;
        set
        {
            if (value is { } rect && !PlausibleWindow(rect)) return;
            if (value == _window) return;
            _window = value;
            if (value is { } r)
            {
                _store.Set(SettingKeys.WindowX, r.X);
                _store.Set(SettingKeys.WindowY, r.Y);
                _store.Set(SettingKeys.WindowWidth, r.Width);
                _store.Set(SettingKeys.WindowHeight, r.Height);
            }
            else
            {
                foreach (var key in new[] { SettingKeys.WindowX, SettingKeys.WindowY, SettingKeys.WindowWidth, SettingKeys.WindowHeight }) _store.Remove(key);
            }
            Changed?.Invoke(SettingKeys.Window);
        }
    }

    /// <summary>Writes the changes to the settings file (crash-safe; a failure is logged and the game goes on).</summary>
    public bool Save() => _store.Save();

    /// <summary>"Auto", "Always", "Never" as the file spells them.</summary>
    public static string ModeName(TouchControlsMode mode) => mode.ToString().ToLowerInvariant();

    /// <summary>"low", "medium", "high" as the file spells them.</summary>
    public static string QualityName(GraphicsQuality level) => level.ToString().ToLowerInvariant();

    public static float RoundScale(float value) => Math.Clamp(MathF.Round(value * 20f) / 20f, MinInterfaceScale, MaxInterfaceScale);

    // ------------------------------------------------------------------ loading

    private void Load()
    {
        _masterVolume = ReadFraction(SettingKeys.MasterVolume, _masterVolume);
        _musicVolume = ReadFraction(SettingKeys.MusicVolume, _musicVolume);
        _effectsVolume = ReadFraction(SettingKeys.EffectsVolume, _effectsVolume);
        _fullScreen = ReadBool(SettingKeys.FullScreen, _fullScreen);
        _vSync = ReadBool(SettingKeys.VSync, _vSync);
        _showFrameRate = ReadBool(SettingKeys.ShowFrameRate, _showFrameRate);
        _recordReplays = ReadBool(SettingKeys.RecordReplays, _recordReplays);
        _colourBlindPalette = ReadBool(SettingKeys.ColourBlindPalette, _colourBlindPalette);
        _interfaceScale = ReadScale();
        _touchControls = ReadMode();
        _botDifficulty = ReadDifficulty();
        _graphicsQuality = ReadQuality();
        _window = ReadWindow();
        ReadBindings();
    }

    private float ReadFraction(string key, float fallback)
    {
        if (_store.Get(key) is not string text) return fallback;
        if (!TryNumber(text, out float value))
        {
            _log.Warning($"Setting '{key}' is not a number; using {Percent(fallback)}.");
            return fallback;
        }
        if (value is < 0f or > 1f)
        {
            float clamped = Math.Clamp(value, 0f, 1f);
            _log.Warning($"Setting '{key}' is outside 0 to 1; using {Percent(clamped)}.");
            return clamped;
        }
        return value;
    }

    private float ReadScale()
    {
        const string key = SettingKeys.InterfaceScale;
        if (_store.Get(key) is not string text) return _interfaceScale;
        if (!TryNumber(text, out float value))
        {
            _log.Warning($"Setting '{key}' is not a number; using {Percent(_interfaceScale)}.");
            return _interfaceScale;
        }
        float rounded = RoundScale(value);
        if (value is < MinInterfaceScale or > MaxInterfaceScale)
            _log.Warning($"Setting '{key}' is outside {MinInterfaceScale} to {MaxInterfaceScale}; using {Percent(rounded)}.");
        return rounded;
    }

    private bool ReadBool(string key, bool fallback)
    {
        if (_store.Get(key) is not string text) return fallback;
        switch (text.ToLowerInvariant())
        {
            case "true" or "1" or "on" or "yes": return true;
            case "false" or "0" or "off" or "no": return false;
            default:
                _log.Warning($"Setting '{key}' is neither true nor false; using {(fallback ? "true" : "false")}.");
                return fallback;
        }
    }

    private TouchControlsMode ReadMode()
    {
        const string key = SettingKeys.TouchControls;
        if (_store.Get(key) is not string text) return _touchControls;
        foreach (var mode in Enum.GetValues<TouchControlsMode>())
            if (string.Equals(text, ModeName(mode), StringComparison.OrdinalIgnoreCase)) return mode;
        _log.Warning($"Setting '{key}' is not one of auto, always or never; using {ModeName(_touchControls)}.");
        return _touchControls;
    }

    private BotDifficulty ReadDifficulty()
    {
        const string key = SettingKeys.BotDifficulty;
        if (_store.Get(key) is not string text) return _botDifficulty;
        if (BotDifficulties.TryParse(text, out var level)) return level;
        _log.Warning($"Setting '{key}' is not one of auto, easy, normal or hard; using {BotDifficulties.StoredName(_botDifficulty)}.");
        return _botDifficulty;
    }

    private GraphicsQuality? ReadQuality()
    {
        const string key = SettingKeys.GraphicsQuality;
        if (_store.Get(key) is not string text) return null;
        foreach (var level in Enum.GetValues<GraphicsQuality>())
            if (string.Equals(text, QualityName(level), StringComparison.OrdinalIgnoreCase)) return level;
        _log.Warning($"Setting '{key}' is not one of low, medium or high; the quality is chosen again from the game's speed.");
        return null;
    }

    private WindowRect? ReadWindow()
    {
        string[] keys = { SettingKeys.WindowX, SettingKeys.WindowY, SettingKeys.WindowWidth, SettingKeys.WindowHeight };
        var values = new int[keys.Length];
        int present = 0;
        for (int i = 0; i < keys.Length; i++)
        {
            if (_store.Get(keys[i]) is not string text) continue;
            present++;
            if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out values[i]))
            {
                _log.Warning($"Setting '{keys[i]}' is not a whole number; the window opens at its default place and size.");
                return null;
            }
        }
        if (present == 0) return null;
        if (present < keys.Length)
        {
            _log.Warning($"Setting '{keys.First(k => _store.Get(k) is null)}' is missing; the window opens at its default place and size.");
            return null;
        }
        var rect = new WindowRect(values[0], values[1], values[2], values[3]);
        if (PlausibleWindow(rect)) return rect;
        _log.Warning($"Settings '{SettingKeys.WindowWidth}' and '{SettingKeys.WindowHeight}' are not a window's size; the window opens at its default place and size.");
        return null;
    }

    private void ReadBindings()
    {
        foreach (var (action, keys) in ReadStoredBindings<Key>(SettingKeys.KeysOf, "key", _defaults.KeysFor)) Bindings.SetKeys(action, keys);
        foreach (var (action, buttons) in ReadStoredBindings<GamepadButton>(SettingKeys.ButtonsOf, "gamepad button", _defaults.ButtonsFor)) Bindings.SetButtons(action, buttons);
    }

    /// <summary>
    /// The stored bindings of one kind that can be used, by action; an action not among them keeps its defaults. A
    /// binding that names nothing of the kind is not used, nor one that shares a key with another action (with its
    /// stored binding, or its defaults when it has none): which of the two the player meant cannot be told, and
    /// moving the key would leave the other without it. One warning for each.
    /// </summary>
    private Dictionary<GameAction, List<T>> ReadStoredBindings<T>(Func<GameAction, string> settingKey, string kind, Func<GameAction, IReadOnlyList<T>> defaults)
        where T : struct, Enum
    {
        var stored = new Dictionary<GameAction, List<T>>();
        foreach (var action in InputBindings.Actions)
        {
            string key = settingKey(action);
            if (_store.Get(key) is string text && ParseNames<T>(action, key, text, kind) is { } list) stored[action] = list;
        }

        IEnumerable<T> Bound(GameAction action) => stored.TryGetValue(action, out var list) ? list : defaults(action);
        var shared = new List<GameAction>();
        // Falling back can make a default clash with another stored binding, which then falls back too; the defaults never clash.
        while (stored.Keys.Where(a => InputBindings.Actions.Any(b => b != a && Bound(b).Intersect(stored[a]).Any())).ToList() is { Count: > 0 } clashing)
        {
            foreach (var action in clashing) stored.Remove(action);
            shared.AddRange(clashing);
        }
        if (shared.Count > 0)
        {
            shared.Sort();
            string settings = string.Join(", ", shared.Select(a => $"'{settingKey(a)}'"));
            string actions = string.Join(", ", shared.Select(BindingSlots.ActionName));
            _log.Warning(shared.Count == 1
                ? $"Setting {settings} binds a {kind} that another action has; {actions} keeps its default {kind}s."
                : $"Settings {settings} bind a {kind} to more than one action; {actions} keep their default {kind}s.");
        }
        return stored;
    }

    /// <summary>The named keys or buttons; null (with a warning) when the text names none and does not say "None".</summary>
    private List<T>? ParseNames<T>(GameAction action, string key, string text, string kind) where T : struct, Enum
    {
        var list = new List<T>();
        bool unknown = false;
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (part.Equals("None", StringComparison.OrdinalIgnoreCase)) continue;
            // Names only: Enum.TryParse would also take "7" as the seventh key.
            if (!char.IsDigit(part[0]) && part[0] != '-' && Enum.TryParse(part, ignoreCase: true, out T value) && Enum.IsDefined(value)) list.Add(value);
            else unknown = true;
        }
        if (unknown && list.Count == 0)
        {
            _log.Warning($"Setting '{key}' names no {kind}; {BindingSlots.ActionName(action)} keeps its default {kind}s.");
            return null;
        }
        if (unknown) _log.Warning($"Setting '{key}' names something that is not a {kind}; it is left out.");
        return list;
    }

    // ------------------------------------------------------------------ writing

    private void SetFloat(string key, ref float field, float value)
    {
        if (value == field) return;
        field = value;
        _store.Set(key, value);
        Changed?.Invoke(key);
    }

    private void SetBool(string key, ref bool field, bool value)
    {
        if (value == field) return;
        field = value;
        _store.Set(key, value);
        Changed?.Invoke(key);
    }

    /// <summary>Stores the bindings that differ from the defaults; those back at their defaults leave the file.</summary>
    private void OnBindingsChanged()
    {
        foreach (var action in InputBindings.Actions)
        {
            var keys = Bindings.KeysFor(action);
            if (keys.SequenceEqual(_defaults.KeysFor(action))) _store.Remove(SettingKeys.KeysOf(action));
            else _store.Set(SettingKeys.KeysOf(action), Names(keys));
            var buttons = Bindings.ButtonsFor(action);
            if (buttons.SequenceEqual(_defaults.ButtonsFor(action))) _store.Remove(SettingKeys.ButtonsOf(action));
            else _store.Set(SettingKeys.ButtonsOf(action), Names(buttons));
        }
        Changed?.Invoke(SettingKeys.Controls);
    }

    private static string Names<T>(IReadOnlyList<T> values) where T : struct, Enum =>
        values.Count == 0 ? "None" : string.Join(", ", values.Select(v => v.ToString()));

    private static bool TryNumber(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    private static float Clamp01(float value, float fallback) => float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : fallback;

    private static bool PlausibleWindow(WindowRect rect) =>
        rect.Width is > 0 and <= MaxWindowSide && rect.Height is > 0 and <= MaxWindowSide
        && Math.Abs((long)rect.X) <= 4 * MaxWindowSide && Math.Abs((long)rect.Y) <= 4 * MaxWindowSide;

    private static string Percent(float value) => string.Format(CultureInfo.InvariantCulture, "{0:0} %", value * 100f);
}
