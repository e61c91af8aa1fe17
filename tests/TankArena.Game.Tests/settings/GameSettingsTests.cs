/*
 * Checks how settings text becomes typed values, how changes travel back to text, and how a
 * running world follows them. Most tests build a GameSettings over an in-memory UserSettings
 * through From, then look at its properties, the store or the log. The round-trip tests put a
 * second GameSettings over the same store, so what they read has passed through the stored text
 * and not through the first object's state. The closing tests register the settings in a World,
 * and the window test works in a temporary folder because it has to see what reaches the disk at
 * quit.
 */
using TankArena.Ai;
using TankArena.Platform.Audio;
using TankArena.Platform.Core;
using TankArena.Platform.Input;
using TankArena.Platform.Rendering;
using TankArena.Platform.Services;
using TankArena.Settings;

namespace TankArena.Game.Tests.Settings;

public class GameSettingsTests
{
    /// <summary>
    /// Hands back the store and the log along with the settings, so a test can compare the typed
    /// value with the raw text and with what was reported while reading it.
    /// </summary>
    private static (GameSettings Settings, UserSettings Store, EngineLog Log) From(params (string Key, string Value)[] values)
    {
        var store = UserSettings.FromValues(values.Select(v => new KeyValuePair<string, string>(v.Key, v.Value)));
        var log = new EngineLog();
        return (new GameSettings(store, log), store, log);
    }

    [Fact]
    public void With_nothing_stored_every_setting_has_its_default_and_nothing_is_logged()
    {
        var (settings, _, log) = From();
        Assert.Equal((1f, 1f, 1f), (settings.MasterVolume, settings.MusicVolume, settings.EffectsVolume));
        Assert.False(settings.FullScreen);
        Assert.True(settings.VSync);
        Assert.False(settings.ShowFrameRate);
        Assert.True(settings.RecordReplays);
        Assert.Equal(1f, settings.InterfaceScale);
        Assert.False(settings.ColourBlindPalette);
        Assert.Equal(TouchControlsMode.Auto, settings.TouchControls);
        Assert.Equal(BotDifficulty.Auto, settings.BotDifficulty);
        // Null stands for "nothing remembered" in both of these. EffectiveGraphicsQuality fills
        // that gap with the default level, so code that needs a level does not have to handle
        // null.
        Assert.Null(settings.Window);
        Assert.Null(settings.GraphicsQuality);
        Assert.Equal(QualityProfile.DefaultLevel, settings.EffectiveGraphicsQuality);
        // Compared with a fresh InputBindings, so this test need not change when the default fire
        // key does.
        Assert.Equal(new InputBindings().KeysFor(GameAction.Fire), settings.Bindings.KeysFor(GameAction.Fire));
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// A number outside its range is moved to the nearest limit with a warning (1.7 gives 1), while
    /// text that is no usable number, NaN included, gives the default. An interface scale inside
    /// the range is rounded without a warning, so 1.13 becomes 1.15. Switches accept words and
    /// digits in any case, such as TRUE, yes and 0. The level "2" is refused, although a plain enum
    /// parse would take a number.
    /// </summary>
    public static TheoryData<string, string, Func<GameSettings, object?>, object?, bool> Stored => new()
    {
        // key, stored text, what to read, expected, whether a warning names the key
        { "master_volume", "0.35", s => s.MasterVolume, 0.35f, false },
        { "music_volume", "1.7", s => s.MusicVolume, 1f, true },
        { "effects_volume", "-2", s => s.EffectsVolume, 0f, true },
        { "master_volume", "loud", s => s.MasterVolume, 1f, true },
        { "master_volume", "NaN", s => s.MasterVolume, 1f, true },
        { "interface_scale", "1.13", s => s.InterfaceScale, 1.15f, false },
        { "interface_scale", "3", s => s.InterfaceScale, 1.5f, true },
        { "interface_scale", "0.2", s => s.InterfaceScale, 0.75f, true },
        { "full_screen", "TRUE", s => s.FullScreen, true, false },
        { "vertical_sync", "0", s => s.VSync, false, false },
        { "show_frame_rate", "maybe", s => s.ShowFrameRate, false, true },
        { "colour_blind_palette", "yes", s => s.ColourBlindPalette, true, false },
        { "record_replays", "false", s => s.RecordReplays, false, false },
        { "record_replays", "often", s => s.RecordReplays, true, true },
        { "bot_difficulty", "Hard", s => s.BotDifficulty, BotDifficulty.Hard, false },
        { "bot_difficulty", "medium", s => s.BotDifficulty, BotDifficulty.Auto, true },
        { "touch_controls", "Always", s => s.TouchControls, TouchControlsMode.Always, false },
        { "touch_controls", "sometimes", s => s.TouchControls, TouchControlsMode.Auto, true },
        { "window_width", "wide", s => s.Window, null, true },
        { "graphics_quality", "HIGH", s => s.GraphicsQuality, GraphicsQuality.High, false },
        { "graphics_quality", "ultra", s => s.GraphicsQuality, null, true },
        { "graphics_quality", "2", s => s.GraphicsQuality, null, true },
    };

    [Theory]
    [MemberData(nameof(Stored))]
    public void Stored_values_are_read_and_bad_ones_give_the_nearest_allowed_value_or_the_default_with_the_key_named(
        string key, string text, Func<GameSettings, object?> read, object? expected, bool warned)
    {
        // Only one key is stored for each case, so every other setting keeps its default and
        // cannot add a warning of its own.
        var (settings, _, log) = From((key, text));
        // Rounding to a step need not give exactly the bits of a literal such as 1.15f, so floats
        // are compared to four decimals. A null expectation is not a float and takes the other
        // branch.
        if (expected is float f) Assert.Equal(f, (float)read(settings)!, 4);
        else Assert.Equal(expected, read(settings));
        // Checked both ways: a case marked false fails if its key is named in a warning. The check
        // after this one skips texts of one or two characters, such as "2" or "-2", because a
        // message could contain those for other reasons.
        Assert.Equal(warned, log.Contains(LogLevel.Warning, $"'{key}'"));
        // The stored text itself never reaches the log.
        Assert.DoesNotContain(log.Entries, e => text.Length > 2 && e.Message.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>
    /// A negative position is accepted, as a window on a monitor left of the main one has one. A
    /// width of 0 or 99999 is refused, and so is a place with one of its four numbers missing.
    /// </summary>
    [Theory]
    [InlineData("10", "20", "1600", "900", true)]
    [InlineData("-1900", "0", "1280", "720", true)]
    [InlineData("10", "20", "0", "900", false)]
    [InlineData("10", "20", "99999", "900", false)]
    [InlineData("10", null, "1600", "900", false)]
    public void A_remembered_window_needs_all_four_values_and_a_window_s_size(string x, string? y, string width, string height, bool kept)
    {
        var values = new List<(string, string)> { ("window_x", x), ("window_width", width), ("window_height", height) };
        // A null y leaves the key out of the store altogether, which is a different case from
        // storing unreadable text.
        if (y is not null) values.Add(("window_y", y));
        var (settings, _, log) = From(values.ToArray());
        // These two checks together say that a window is either restored in silence or dropped
        // with a warning.
        Assert.Equal(kept, settings.Window is not null);
        Assert.Equal(!kept, log.Entries.Any(e => e.Level == LogLevel.Warning));
    }

    [Fact]
    public void Changes_go_into_the_store_under_their_keys_and_raise_Changed_once_each()
    {
        var (settings, store, _) = From();
        var changed = new List<string>();
        // The event passes the name of the setting, so the list records both the order of the
        // changes and any repeats.
        settings.Changed += changed.Add;

        settings.MusicVolume = 0.25f;
        // The same value again is no change, so "music_volume" must appear only once in the list.
        settings.MusicVolume = 0.25f;
        // 4 is cut to 1, which is the volume already in force, so nothing is raised and nothing is
        // stored.
        settings.MasterVolume = 4f;
        settings.FullScreen = true;
        // Rounded to the nearest step before it is stored: 1.26 becomes 1.25.
        settings.InterfaceScale = 1.26f;
        settings.TouchControls = TouchControlsMode.Never;
        settings.GraphicsQuality = GraphicsQuality.Low;
        settings.GraphicsQuality = (GraphicsQuality)7; // no such level: ignored
        settings.Window = new WindowRect(5, 6, 1024, 768);
        settings.Window = new WindowRect(5, 6, -1, 768); // not a window: ignored

        // Ten assignments leave six entries: the repeat, the volume already at its limit and the
        // two invalid values raise nothing. The window counts as one change named "window",
        // although it is stored under four keys.
        Assert.Equal(new[] { "music_volume", "full_screen", "interface_scale", "touch_controls", "graphics_quality", "window" }, changed);
        Assert.Equal("low", store.Get("graphics_quality"));
        Assert.Equal("0.25", store.Get("music_volume"));
        Assert.Null(store.Get("master_volume")); // it was already at the most
        Assert.Equal("true", store.Get("full_screen"));
        Assert.Equal("1.25", store.Get("interface_scale"));
        Assert.Equal("never", store.Get("touch_controls"));
        Assert.Equal(("5", "6", "1024", "768"), (store.Get("window_x"), store.Get("window_y"), store.Get("window_width"), store.Get("window_height")));

        // Reading the same store through new settings shows that the text written above can be
        // parsed back to the same values.
        var again = new GameSettings(store, new EngineLog());
        Assert.Equal((0.25f, true, 1.25f, TouchControlsMode.Never), (again.MusicVolume, again.FullScreen, again.InterfaceScale, again.TouchControls));
        Assert.Equal(new WindowRect(5, 6, 1024, 768), again.Window);
        Assert.Equal(GraphicsQuality.Low, again.GraphicsQuality);

        // Back to "not chosen": the key leaves the file, so the next start measures again.
        again.GraphicsQuality = null;
        Assert.Null(store.Get("graphics_quality"));
    }

    [Fact]
    public void Bindings_that_differ_from_the_defaults_are_stored_and_come_back_and_a_reset_takes_them_out()
    {
        var (settings, store, _) = From();
        // W belongs to driving up by default. Giving it to fire takes it away there, so this one
        // call changes the bindings of two actions.
        BindingSlots.SetKey(settings.Bindings, GameAction.Fire, 0, Key.W);
        BindingSlots.SetButton(settings.Bindings, GameAction.Pause, 0, GamepadButton.Back);
        Assert.Equal("W", store.Get("keys_fire"));
        Assert.Equal("Up", store.Get("keys_drive_up")); // W moved away from driving up
        Assert.Equal("Back", store.Get("buttons_pause"));
        // Only a binding that differs from its default is stored. Pause got another button but
        // kept its keys, so its keys have no entry.
        Assert.Null(store.Get("keys_pause"));

        var again = new GameSettings(store, new EngineLog());
        Assert.Equal(new[] { Key.W }, again.Bindings.KeysFor(GameAction.Fire));
        Assert.Equal(new[] { Key.Up }, again.Bindings.KeysFor(GameAction.DriveUp));
        Assert.Equal(new[] { GamepadButton.Back }, again.Bindings.ButtonsFor(GameAction.Pause));

        // The reset removes the entries and does not write the default names in their place. This
        // also shows that settings read from a store keep following changes to their bindings.
        again.Bindings.ResetToDefaults();
        Assert.Null(store.Get("keys_fire"));
        Assert.Null(store.Get("keys_drive_up"));
        Assert.Null(store.Get("buttons_pause"));
    }

    [Fact]
    public void A_stored_binding_with_names_that_are_not_keys_keeps_the_keys_it_can_read_and_names_the_setting()
    {
        // Names are read in any case and their order is kept, so "space" and "J" survive. "Banana"
        // is no key, and "7" is not accepted as a key's number.
        var (settings, _, log) = From(("keys_fire", "space, Banana, 7, J"), ("buttons_fire", "None"));
        Assert.Equal(new[] { Key.Space, Key.J }, settings.Bindings.KeysFor(GameAction.Fire));
        // "None" is a valid way to say that an action has no button. It gives an empty list
        // without a warning, unlike a list in which every name is unknown.
        Assert.Empty(settings.Bindings.ButtonsFor(GameAction.Fire));
        Assert.True(log.Contains(LogLevel.Warning, "'keys_fire'"));
        Assert.False(log.Contains(LogLevel.Warning, "'buttons_fire'"));
    }

    /// <summary>
    /// A stored binding can clash with another stored one or with a default that was never stored,
    /// as when driving up takes Space from fire. In the chain, fire and driving up both ask for W.
    /// Once driving up is back on W and Up, the Up stored for pause is taken, so pause has to
    /// return to Escape and P. A list with no readable name also falls back, so a typing error
    /// cannot leave an action without a key.
    /// </summary>
    public static TheoryData<string, (string Key, string Value)[], GameAction, Key[], GamepadButton[]> StoredBindings => new()
    {
        // what, the stored bindings, an action to check with its keys and buttons afterwards
        { "every action on Space", InputBindings.Actions.Select(a => (SettingKeys.KeysOf(a), "Space")).ToArray(), GameAction.DriveUp, [Key.W, Key.Up], [GamepadButton.DPadUp] },
        { "driving up on the fire key", [("keys_drive_up", "Space")], GameAction.DriveUp, [Key.W, Key.Up], [GamepadButton.DPadUp] },
        { "fire and pause on one new key", [("keys_fire", "J"), ("keys_pause", "J, P")], GameAction.Pause, [Key.Escape, Key.P], [GamepadButton.Start] },
        { "pause on the fire button", [("buttons_pause", "South")], GameAction.Fire, [Key.Space], [GamepadButton.South, GamepadButton.RightTrigger] },
        { "a key whose only name is unknown", [("keys_fire", "Spcae")], GameAction.Fire, [Key.Space], [GamepadButton.South, GamepadButton.RightTrigger] },
        { "a button whose only name is unknown", [("buttons_fire", "Banana, 7")], GameAction.Fire, [Key.Space], [GamepadButton.South, GamepadButton.RightTrigger] },
        // A default that clashes with a stored binding once another falls back: that one falls back too.
        { "a chain of clashes", [("keys_fire", "W"), ("keys_drive_up", "W"), ("keys_pause", "Up")], GameAction.Pause, [Key.Escape, Key.P], [GamepadButton.Start] },
    };

    [Theory]
    [MemberData(nameof(StoredBindings))]
    public void A_binding_that_clashes_with_another_action_or_names_nothing_falls_back_to_its_defaults_with_one_warning(
        string what, (string Key, string Value)[] stored, GameAction action, Key[] keys, GamepadButton[] buttons)
    {
        var (settings, _, log) = From(stored);
        var bindings = settings.Bindings;

        // The order of the keys counts here, and the case's description is passed along so that a
        // failure says which row broke.
        Assert.True(keys.SequenceEqual(bindings.KeysFor(action)), what);
        Assert.True(buttons.SequenceEqual(bindings.ButtonsFor(action)), what);
        // Whatever was stored, no key or button means two actions, and every action can still be played.
        foreach (var a in InputBindings.Actions)
        {
            // Both kinds of input are required for each action, so a fallback that repaired the
            // keys but emptied the buttons would fail.
            Assert.True(bindings.KeysFor(a).Count > 0 && bindings.ButtonsFor(a).Count > 0, $"{what}: {a} has nothing bound");
            foreach (var b in InputBindings.Actions.Where(b => b != a))
                Assert.True(!bindings.KeysFor(a).Intersect(bindings.KeysFor(b)).Any() && !bindings.ButtonsFor(a).Intersect(bindings.ButtonsFor(b)).Any(), $"{what}: {a} and {b} share");
        }
        // One warning covers the whole load, even in the case where every action was put on Space
        // and many bindings are in conflict.
        var warning = Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains("default", warning.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Bindings_the_screen_wrote_come_back_without_a_warning()
    {
        var (written, store, _) = From();
        BindingSlots.SetKey(written.Bindings, GameAction.Fire, 0, Key.W);
        // South is one of fire's default buttons, so fire is left with the right trigger. Fire's
        // shorter list has to be stored as well: with pause's entry alone, the next load would see
        // South clash with fire's default and drop the player's choice.
        BindingSlots.SetButton(written.Bindings, GameAction.Pause, 0, GamepadButton.South);
        // A log of its own for the second load, so the last check judges only the reading of the
        // stored bindings.
        var log = new EngineLog();
        var again = new GameSettings(store, log);
        Assert.Equal(new[] { Key.W }, again.Bindings.KeysFor(GameAction.Fire));
        Assert.Equal(new[] { GamepadButton.South }, again.Bindings.ButtonsFor(GameAction.Pause));
        Assert.Equal(new[] { GamepadButton.RightTrigger }, again.Bindings.ButtonsFor(GameAction.Fire));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void The_registered_settings_drive_the_audio_buses_and_the_interface_scale_at_once()
    {
        var world = new World();
        var settings = GameSettingsService.Register(world, UserSettings.FromValues(new Dictionary<string, string> { ["music_volume"] = "0.5", ["interface_scale"] = "1.25" }));
        Assert.Same(settings, world.Services.Get<GameSettings>());
        // The world must share this very object. A separate InputBindings would let the player
        // rebind keys without the settings noticing.
        Assert.Same(settings.Bindings, world.Services.Get<InputBindings>());
        // The stored values are already applied when Register returns, before any setting has
        // changed.
        Assert.Equal(0.5f, world.Audio.BusVolume(AudioBus.Music));
        Assert.Equal(1.25f, world.UI.Scale);

        // The world is not stepped between these changes and the checks, so each one has to take
        // effect during the assignment.
        settings.MusicVolume = 0f;
        settings.EffectsVolume = 0.3f;
        settings.MasterVolume = 0.6f;
        settings.InterfaceScale = 0.75f;
        Assert.Equal(0f, world.Audio.BusVolume(AudioBus.Music));
        Assert.Equal(0.3f, world.Audio.BusVolume(AudioBus.Effects));
        // No setting is named for the interface bus here; it follows the effects volume.
        Assert.Equal(0.3f, world.Audio.BusVolume(AudioBus.Interface));
        // The master volume is held apart and not multiplied into the buses, which is why the
        // effects bus still reads 0.3 with the master at 0.6.
        Assert.Equal(0.6f, world.Audio.MasterVolume);
        Assert.Equal(0.75f, world.UI.Scale);

        // The quality reaches the world's profile, which effects and scenery read.
        Assert.Equal(QualityProfile.For(QualityProfile.DefaultLevel), RenderQuality.Of(world).Profile);
        settings.GraphicsQuality = GraphicsQuality.Low;
        Assert.Equal(QualityProfile.Low, RenderQuality.Of(world).Profile);
        Assert.False(RenderQuality.Of(world).Profile.Shadows);
    }

    /// <summary>A window that only remembers what it was told, and which way the player's key last switched it.</summary>
    private sealed class FakeWindow : IWindowControl
    {
        private bool _fullScreen;
        public event Action<bool>? FullScreenChanged;
        public bool FullScreen
        {
            get => _fullScreen;
            set
            {
                // The window and the settings each follow the other. Staying silent on an
                // unchanged value keeps them from passing the same value back and forth.
                if (_fullScreen == value) return;
                _fullScreen = value;
                // Raised after the field is set, so a handler that reads FullScreen sees the new
                // value.
                FullScreenChanged?.Invoke(value);
            }
        }
        /// <summary>
        /// Starts on, so finding it off later proves that the setting reached the window.
        /// </summary>
        public bool VSync { get; set; } = true;
        public WindowRect WindowedRect { get; set; } = new(40, 50, 1280, 720);
    }

    [Fact]
    public void The_window_follows_the_settings_and_its_own_switch_and_its_place_at_quit_go_back_to_disk()
    {
        // The unique name keeps test runs apart. The folder does not exist yet, so the settings
        // start from their defaults and the first save has to create it.
        string folder = Path.Combine(Path.GetTempPath(), "tank-arena-tests", "window-" + Guid.NewGuid().ToString("N"));
        try
        {
            var world = new World();
            var settings = GameSettingsService.Register(world, UserSettings.Load(Path.Combine(folder, UserSettings.FileName), world.Log));
            var window = new FakeWindow();
            GameSettingsService.BindWindow(world, settings, window);

            settings.VSync = false;
            Assert.False(window.VSync);
            settings.FullScreen = true;
            Assert.True(window.FullScreen);

            window.WindowedRect = new WindowRect(300, 200, 1000, 640);
            // Set on the window and not on the settings, so the change has to travel back through
            // FullScreenChanged.
            window.FullScreen = false; // the player's F11
            Assert.False(settings.FullScreen);
            Assert.False(settings.IsDirty); // saved at once

            // Moving the window raises no event in this fake, so the new place can reach the file
            // only if quitting reads it from the window.
            window.WindowedRect = new WindowRect(320, 210, 1100, 700);
            world.Quit();
            // Loaded from the file by new objects, so nothing still held in memory can make the
            // checks pass.
            var next = new GameSettings(UserSettings.Load(Path.Combine(folder, UserSettings.FileName), new EngineLog()), new EngineLog());
            Assert.Equal(new WindowRect(320, 210, 1100, 700), next.Window);
            Assert.False(next.FullScreen);
            Assert.False(next.VSync);
        }
        finally
        {
            // A failure before the first save leaves no folder, and deleting a missing one would
            // throw and hide the real error.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }
}
