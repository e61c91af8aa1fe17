/*
 * Works the settings screen through simulated clicks, keys and pad buttons, and checks the outcome
 * in the live GameSettings, in the captions on screen and in the settings file. The constructor
 * registers the settings with the host's world before a test loads a scene. Input takes effect as
 * the host steps, so each action is followed by steps before its result is read. Tests that look
 * at the file first wait out SaveDelay or leave the panel.
 */
using TankArena.Platform.Core;
using TankArena.Platform.Input;
using TankArena.Platform.Maths;
using TankArena.Platform.Rendering;
using TankArena.Platform.Services;
using TankArena.Platform.UI;
using TankArena.Scenes;
using TankArena.Settings;
using TankArena.Tests.Support;

namespace TankArena.Game.Tests.Scenes;

/// <summary>The settings screen played with the mouse, the keyboard and a pad, as a player would.</summary>
public sealed class SettingsSceneTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance of this class for each test, so each has its own
    /// host and settings.
    /// </summary>
    private readonly FrontendHost _host = new();
    private readonly string _settingsPath;
    private readonly GameSettings _settings;

    public SettingsSceneTests()
    {
        _settingsPath = Path.Combine(_host.Host.ProfileFolder, "config", UserSettings.FileName);
        // The object returned here is the one the screen changes, which lets tests both set values
        // beforehand and read them afterwards.
        _settings = GameSettingsService.Register(_host.World, UserSettings.Load(_settingsPath, _host.World.Log));
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Looked up at each use, so that no test holds on to a panel from a scene it has left.
    /// </summary>
    private SettingsPanelController Panel => _host.Get<SettingsPanelController>();

    /// <summary>
    /// Parses the file into a separate object with separate logs, so a change that exists only in
    /// memory can't pass for a saved one.
    /// </summary>
    private GameSettings OnDisk() => new(UserSettings.Load(_settingsPath, new EngineLog()), new EngineLog());

    /// <summary>
    /// The list is longer than its view, so the widget is scrolled into sight before the click.
    /// </summary>
    private void ClickInView(string widget)
    {
        Panel.m_Scroll!.ScrollIntoView(_host.Find(widget).GetComponent<RectTransform>()!);
        _host.Click(widget);
    }

    /// <summary>The keyboard cursor's outlines that show (one at most).</summary>
    private string[] ShownOutlines() =>
        Panel.Items.Where(i => i.Focus is { ActiveInHierarchy: true }).Select(i => i.Focus!.Name).ToArray();

    /// <summary>
    /// Includes the steps that let the key take effect, so callers can check the result straight
    /// away.
    /// </summary>
    private void Tap(Key key)
    {
        _host.Input.TapKey(key);
        _host.Step(2);
    }

    [Theory]
    [InlineData("InterfaceScaleRow", 1.5f)]
    [InlineData("RecordReplaysRow", 1.5f)]
    [InlineData("MasterVolumeRow", 0.75f)]
    public void After_an_interface_scale_change_the_row_with_the_cursor_stays_in_view(string rowName, float scale)
    {
        _host.Load(SettingsScene.Name);
        var row = Panel.Items.First(i => i.Rect.Owner.Name == rowName);
        Panel.Select(row);
        _host.Step();
        // Set on the settings directly rather than with the slider, so the cursor stays on the row
        // under test.
        _settings.InterfaceScale = scale;
        _host.Step(2);
        // Lays the interface out again before the rectangles are read, so both belong to the new
        // scale.
        _host.World.UI.UpdateLayout();
        var view = Panel.m_Column!.ScreenRect;
        var rect = row.Rect.ScreenRect;
        Assert.True(rect.Y >= view.Y - 1f && rect.YMax <= view.YMax + 1f, $"{rowName} at {rect} is outside the list's view {view}");
    }

    [Fact]
    public void The_screen_shows_every_setting_by_its_name_with_its_value()
    {
        // Changed before the scene loads, so the caption must come from the setting: 0.8 reads as
        // "80 %".
        _settings.MusicVolume = 0.8f;
        _host.Load(SettingsScene.Name);
        string[] labels = _host.World.FindAll<Label>().Select(l => l.Text).ToArray();
        foreach (var name in new[] { "Master volume", "Music volume", "Effects volume", "Full screen", "Vertical sync", "Show frame rate",
                     "Interface scale", "Graphics quality", "Colour-blind palette", "Touch controls", "Controls" })
            Assert.Contains(name, labels);
        Assert.Equal("80 %", _host.Find("MusicVolumeRow").FindChild("Value")!.GetComponent<Label>()!.Text);
        Assert.Equal("100 %", _host.Find("InterfaceScaleRow").FindChild("Value")!.GetComponent<Label>()!.Text);
        Assert.Equal("Auto", _host.Find("TouchControlsButton").FindChild("Caption")!.GetComponent<Label>()!.Text);
        Assert.Equal("Medium", _host.Find("GraphicsQualityButton").FindChild("Caption")!.GetComponent<Label>()!.Text);
        Assert.Equal("Space", _host.Find("Bind_Fire_Key0").FindChild("Caption")!.GetComponent<Label>()!.Text);
        Assert.Equal("RT", _host.Find("Bind_Fire_Pad1").FindChild("Caption")!.GetComponent<Label>()!.Text);
        // The same panel is also opened over a paused match, where it has to keep running.
        Assert.True(_host.Find(SettingsPanel.RootName).RunsWhilePaused);
    }

    [Fact]
    public void Clicking_the_switches_the_sliders_and_the_choice_changes_the_settings_at_once_and_they_are_saved()
    {
        _host.Load(SettingsScene.Name);
        _host.Click("FullScreenToggle");
        Assert.True(_settings.FullScreen);
        Assert.Equal("On", _host.Find("FullScreenRow").FindChild("State")!.GetComponent<Label>()!.Text);

        var slider = _host.Find("MusicVolumeSlider").GetComponent<RectTransform>()!.ScreenRect;
        // Two units in from the left edge must still give exactly 0, not a small fraction.
        _host.Input.Click(new Vec2(slider.X + 2f, slider.Center.Y));
        _host.Step(3);
        Assert.Equal(0f, _settings.MusicVolume);
        // The sound follows at once, before anything has been saved.
        Assert.Equal(0f, _host.World.Audio.BusVolume(Platform.Audio.AudioBus.Music));
        Assert.Equal("0 %", _host.Find("MusicVolumeRow").FindChild("Value")!.GetComponent<Label>()!.Text);

        ClickInView("TouchControlsButton");
        ClickInView("TouchControlsButton");
        // Two clicks lead from Auto to Never, so one other choice lies between them.
        Assert.Equal(TouchControlsMode.Never, _settings.TouchControls);

        // Medium, then High, then round to Low; the world's profile follows at once.
        ClickInView("GraphicsQualityButton");
        ClickInView("GraphicsQualityButton");
        Assert.Equal(GraphicsQuality.Low, _settings.GraphicsQuality);
        Assert.Equal("Low", _host.Find("GraphicsQualityButton").FindChild("Caption")!.GetComponent<Label>()!.Text);
        Assert.False(RenderQuality.Of(_host.World).Profile.Shadows);

        // One wait just past the delay covers all the changes made above.
        _host.StepSeconds(SettingsPanelController.SaveDelay + 0.1f);
        var saved = OnDisk();
        Assert.Equal((true, 0f, TouchControlsMode.Never, (GraphicsQuality?)GraphicsQuality.Low), (saved.FullScreen, saved.MusicVolume, saved.TouchControls, saved.GraphicsQuality));
    }

    [Fact]
    public void Record_replays_can_be_turned_off_and_the_choice_is_saved()
    {
        _host.Load(SettingsScene.Name);
        // Makes sure the switch starts on, so that the single click below turns it off.
        Assert.True(_settings.RecordReplays);
        ClickInView("RecordReplaysToggle");
        Assert.False(_settings.RecordReplays);
        Assert.Equal("Off", _host.Find("RecordReplaysRow").FindChild("State")!.GetComponent<Label>()!.Text);
        _host.StepSeconds(SettingsPanelController.SaveDelay + 0.1f);
        Assert.False(OnDisk().RecordReplays);
    }

    [Fact]
    public void The_interface_scale_applies_when_the_slider_is_let_go_in_steps_of_5_percent()
    {
        _host.Load(SettingsScene.Name);
        var slider = _host.Find("InterfaceScaleSlider").GetComponent<RectTransform>()!.ScreenRect;
        var track = _host.Find("InterfaceScaleSlider").FindChild("Track")!.GetComponent<RectTransform>()!.ScreenRect;
        // Pressed and held one unit inside the track's right end, which stands for the top of the
        // range, 1.5.
        _host.Input.PressMouse(new Vec2(track.XMax - 1f, slider.Center.Y));
        _host.Step(2);
        Assert.Equal(1f, _host.World.UI.Scale); // not while the finger is down
        _host.Input.ReleaseMouse();
        _host.Step(2);
        // The release applies the value, to the setting and to the interface alike.
        Assert.Equal(1.5f, _settings.InterfaceScale);
        Assert.Equal(1.5f, _host.World.UI.Scale);
        Assert.Equal("150 %", _host.Find("InterfaceScaleRow").FindChild("Value")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void A_clicked_key_box_takes_the_next_key_and_the_key_leaves_the_action_that_had_it()
    {
        _host.Load(SettingsScene.Name);
        ClickInView("Bind_Fire_Key0");
        // False goes with a key box, as opposed to a pad box, and 0 is the slot that ends the
        // widget's name.
        Assert.Equal((GameAction.Fire, false, 0), Panel.Capturing);
        Assert.Equal("Press a key", _host.Find("Bind_Fire_Key0").FindChild("Caption")!.GetComponent<Label>()!.Text);

        Tap(Key.W);
        Assert.Null(Panel.Capturing);
        Assert.Equal(new[] { Key.W }, _settings.Bindings.KeysFor(GameAction.Fire));
        // Drive up held W and Up. Losing W moves Up into the first slot, which is why its Key0 box
        // shows the arrow below.
        Assert.Equal(new[] { Key.Up }, _settings.Bindings.KeysFor(GameAction.DriveUp));
        Assert.Equal("W", _host.Find("Bind_Fire_Key0").FindChild("Caption")!.GetComponent<Label>()!.Text);
        Assert.Equal("↑", _host.Find("Bind_DriveUp_Key0").FindChild("Caption")!.GetComponent<Label>()!.Text);

        // Esc while waiting cancels and stays; Delete clears the slot.
        ClickInView("Bind_Pause_Key1");
        Tap(Key.Escape);
        Assert.Null(Panel.Capturing);
        // Esc normally leaves this page, so staying here shows that the waiting box took the key
        // first.
        Assert.Equal(SettingsScene.Name, _host.SceneName);
        Assert.Equal(new[] { Key.Escape, Key.P }, _settings.Bindings.KeysFor(GameAction.Pause));
        ClickInView("Bind_Pause_Key1");
        Tap(Key.Delete);
        // Slot 1 held P; Delete empties it and leaves Escape in slot 0.
        Assert.Equal(new[] { Key.Escape }, _settings.Bindings.KeysFor(GameAction.Pause));

        ClickInView("Bind_Fire_Pad0");
        // The press and the release fall in different frames, so the button is seen as held before
        // it goes up.
        _host.Input.ConnectGamepad().PressGamepadButton(GamepadButton.West).NextFrame().ReleaseGamepadButton(GamepadButton.West);
        _host.Step(3);
        // Only slot 0 changes; the trigger in slot 1 stays.
        Assert.Equal(new[] { GamepadButton.West, GamepadButton.RightTrigger }, _settings.Bindings.ButtonsFor(GameAction.Fire));

        ClickInView("ResetControlsButton");
        // Compared with newly made bindings, so the test follows the defaults if they change.
        Assert.Equal(new InputBindings().KeysFor(GameAction.Fire), _settings.Bindings.KeysFor(GameAction.Fire));
        Assert.Equal("Space", _host.Find("Bind_Fire_Key0").FindChild("Caption")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void A_key_taken_from_another_action_is_said_in_the_hint_until_a_while_has_passed()
    {
        _host.Load(SettingsScene.Name);
        ClickInView("Bind_DriveUp_Key1");
        Tap(Key.Space);
        Assert.Equal(new[] { Key.W, Key.Space }, _settings.Bindings.KeysFor(GameAction.DriveUp));
        // Space was the only key Fire had, which is why the hint adds that it has none now.
        Assert.Empty(_settings.Bindings.KeysFor(GameAction.Fire));
        Assert.Equal("Space moved from Fire to Drive up; Fire has no key now.", Panel.m_Hint!.Text);

        ClickInView("Bind_Pause_Pad0");
        _host.Input.ConnectGamepad().PressGamepadButton(GamepadButton.South).NextFrame().ReleaseGamepadButton(GamepadButton.South);
        _host.Step(3);
        Assert.Equal(new[] { GamepadButton.RightTrigger }, _settings.Bindings.ButtonsFor(GameAction.Fire));
        // Fire keeps its trigger, so this hint has no second half about an action left empty.
        Assert.Equal("Pad A moved from Fire to Pause.", Panel.m_Hint!.Text);

        // Waits half a second longer than the notice lasts, after which the idle text must be
        // back.
        _host.StepSeconds(SettingsPanelController.NoticeSeconds + 0.5f);
        Assert.Equal(SettingsPanel.IdleHint, Panel.m_Hint!.Text);
        // Within its own row a key only changes slot, which needs no word.
        ClickInView("Bind_DriveUp_Key0");
        Tap(Key.Space);
        // The row held W and Space. Space replaces W in slot 0 and leaves slot 1, so it is listed
        // once.
        Assert.Equal(new[] { Key.Space }, _settings.Bindings.KeysFor(GameAction.DriveUp));
        Assert.Equal(SettingsPanel.IdleHint, Panel.m_Hint!.Text);
    }

    [Fact]
    public void The_keyboard_moves_a_cursor_over_the_rows_adjusts_with_left_and_right_and_Enter_rebinds()
    {
        _host.Load(SettingsScene.Name);
        Tap(Key.Down); // the first press shows the cursor on the first row
        Assert.Equal(new[] { "MasterVolumeRowFocus" }, ShownOutlines());
        Tap(Key.Left);
        Tap(Key.Left);
        // Compared to four places, as repeated steps in float need not land exactly on 0.9.
        Assert.Equal(0.9f, _settings.MasterVolume, 4);

        for (int i = 0; i < 3; i++) Tap(Key.Down);
        Assert.Equal(new[] { "FullScreenRowFocus" }, ShownOutlines());
        Tap(Key.Enter);
        Assert.True(_settings.FullScreen);

        // Down to the Fire row of the table (however many rows come before it), along to its alternative key, and rebind it.
        for (int i = 0; i < 40 && Panel.Selected?.Rect.Owner.Name != "Bind_Fire_Key0"; i++) Tap(Key.Down);
        Tap(Key.Right);
        // The loop above gives up after 40 presses, so a row that can't be reached fails here,
        // with the name of the selected one, instead of looping for ever.
        Assert.True(Panel.Selected!.Rect.Owner.Name == "Bind_Fire_Key1", Panel.Selected.Rect.Owner.Name);
        Tap(Key.Enter);
        Tap(Key.K);
        // The new key goes into the second slot and Space keeps the first.
        Assert.Equal(new[] { Key.Space, Key.K }, _settings.Bindings.KeysFor(GameAction.Fire));
        // The row scrolled into view as the cursor went down.
        Assert.True(Panel.m_Scroll!.Offset > 0f);
    }

    [Fact]
    public void Esc_and_BACK_return_to_the_menu_with_the_changes_on_disk()
    {
        _host.Load(SettingsScene.Name);
        _host.Click("ShowFrameRateToggle");
        Tap(Key.Escape);
        _host.Step();
        Assert.Equal(GameScenes.MenuName, _host.SceneName);
        // The test doesn't wait for SaveDelay: leaving the page has to write the change itself.
        Assert.True(OnDisk().ShowFrameRate);

        // Goes in again from the menu to try the second way out, the button.
        _host.Click("SettingsButton");
        _host.Step();
        Assert.Equal(SettingsScene.Name, _host.SceneName);
        _host.Click(SettingsPanel.BackButtonName);
        _host.Step();
        Assert.Equal(GameScenes.MenuName, _host.SceneName);
    }

    [Fact]
    public void Over_a_paused_match_the_panel_works_and_closes_without_loading_a_scene()
    {
        _host.Load(GameScenes.BattleIndex);
        var canvas = UiBuild.ScreenCanvas(_host.World, "PauseCanvas", sortOrder: 20);
        _host.World.Spawn(canvas.Owner);
        // Paused before the panel opens, so it is built, clicked and closed without the match
        // running.
        _host.World.Paused = true;
        bool closed = false;
        var overlay = SettingsPanel.OpenOverlay(_host.World, canvas.Transform, () => closed = true);
        _host.Step();
        Assert.True(SettingsPanel.IsOpen(_host.World));

        _host.Click("ShowFrameRateToggle");
        Assert.True(_settings.ShowFrameRate);
        // The readout over the match follows at once, paused or not.
        Assert.True(_host.Find("FPS").ActiveSelf);

        Tap(Key.Escape);
        _host.Step();
        // The callback tells the opener that the panel has gone.
        Assert.True(closed);
        Assert.True(overlay.IsDestroyed);
        Assert.False(SettingsPanel.IsOpen(_host.World));
        // Esc closes the panel only; the battle stays loaded beneath it.
        Assert.Equal(GameScenes.BattleName, _host.SceneName);
        Assert.True(OnDisk().ShowFrameRate);
    }
}
