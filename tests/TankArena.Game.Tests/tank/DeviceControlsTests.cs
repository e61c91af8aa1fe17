/*
 * Checks which controls a battle shows for the device in use, and that they work. Battle loads a
 * whole match with simulated input, and optionally a touch mode and bindings, which are registered
 * before the scene loads. Each test then presses keys, touches or clicks, steps the match, and
 * reads the fire icon, the joystick and the key hints. Showing the touch widgets and showing the
 * hints exclude each other in these tests.
 */
using TankArena.Game.Tests.Match;
using TankArena.Match;
using TankArena.Platform.Core;
using TankArena.Platform.Input;
using TankArena.Platform.Maths;
using TankArena.Platform.UI;
using TankArena.Presentation;
using TankArena.Settings;
using TankArena.Tank;

namespace TankArena.Game.Tests.Tank;

/// <summary>The battle's controls that fit the device: touch widgets for touch players, key hints for the others.</summary>
public class DeviceControlsTests
{
    /// <summary>
    /// The mode can be set again later, so a test can change it during a battle as a menu would.
    /// </summary>
    private sealed class FixedMode(TouchControlsMode mode) : ITouchControlsSetting
    {
        public TouchControlsMode TouchControls { get; set; } = mode;
    }

    private sealed class Battle : IDisposable
    {
        public Battle(TouchControlsMode? mode = null, InputBindings? bindings = null)
        {
            // A get-only property cannot be assigned inside a lambda, so the callback fills this
            // local and the constructor copies it afterwards. That relies on the fixture running
            // the callback before its constructor returns.
            SimulatedInput? input = null;
            // Has to come before the fixture is built, because the callback reads Mode.
            if (mode is TouchControlsMode m) Mode = new FixedMode(m);
            Fixture = new BattleFixture(beforeLoad: host =>
            {
                input = SimulatedInput.Attach(host.World);
                // Without a mode no such service is registered by this class, and the tests that
                // leave it out expect the widgets to appear at the first touch.
                if (Mode is not null) host.World.Services.Set<ITouchControlsSetting>(Mode);
                if (bindings is not null) host.World.Services.Set(bindings);
            });
            Input = input!;
        }

        public BattleFixture Fixture { get; }
        public SimulatedInput Input { get; }
        public FixedMode? Mode { get; }
        public World World => Fixture.Host.World;
        public TouchControlsPresenter Touch => World.FindFirst<TouchControlsPresenter>()!;
        /// <summary>
        /// Looked up at each use and allowed to be null, since the hints are removed during play.
        /// </summary>
        public KeyHints? Hints => World.FindFirst<KeyHints>();
        public SceneObject FireIcon => Touch.m_FireIcon!;
        /// <summary>
        /// Drawn and hidden are each required of all the joystick's graphics, inactive ones
        /// included, so a half-shown joystick counts as neither.
        /// </summary>
        public bool JoystickDrawn => Fixture.Game.m_Joystick.GetComponentsInChildren<Graphic>(includeInactive: true).All(g => g.Enabled);
        public bool JoystickHidden => Fixture.Game.m_Joystick.GetComponentsInChildren<Graphic>(includeInactive: true).All(g => !g.Enabled);
        public string HintText => World.Find("KeyHintsKeys")?.GetComponent<Label>()?.Text ?? "";
        public bool HintsShown => World.Find("KeyHints") is not null;

        public void Dispose() => Fixture.Dispose();
    }

    [Fact]
    public void Keyboard_players_see_no_touch_widgets_yet_drive_until_a_touch_shows_them()
    {
        using var battle = new Battle();
        Assert.False(battle.FireIcon.ActiveSelf);
        Assert.True(battle.JoystickHidden);
        battle.Fixture.StartPlay();
        var player = battle.Fixture.Player.m_Movement.Transform;
        var start = player.Position;

        // The keys have to drive the tank while the joystick is hidden, so hiding it must not
        // switch off the movement input.
        battle.Input.PressKey(Key.W);
        battle.Fixture.Host.StepSeconds(1f);
        battle.Input.ReleaseKey(Key.W);
        battle.Fixture.Step(2);
        Assert.True(Vec3.Distance(start, player.Position) > 1f, "the tank did not move");
        Assert.False(battle.Touch.Shown);
        Assert.True(battle.JoystickHidden);
        Assert.True(battle.HintsShown);

        // The touch begins in one frame and ends in the next, so the game sees it held before it
        // is lifted.
        battle.Input.BeginTouch(0, new Vec2(200, 500)).NextFrame().EndTouch(0, new Vec2(200, 500));
        battle.Fixture.Step(3);
        Assert.True(battle.Touch.Shown);
        Assert.True(battle.FireIcon.ActiveSelf);
        Assert.True(battle.JoystickDrawn);
        Assert.False(battle.HintsShown); // a touch player needs no keys
    }

    [Fact]
    public void A_mouse_press_on_the_field_shows_the_touch_widgets_but_one_on_another_widget_does_not()
    {
        using var battle = new Battle();
        var panel = battle.World.CreateObject("Panel");
        // The sort order is meant to put this panel over the battle's own widgets, so the click
        // lands on the button first.
        panel.AddComponent<Canvas>().SortOrder = 20;
        panel.AddComponent<RectTransform>();
        var button = battle.World.CreateObject("Resume", panel.Transform).AddComponent<RectTransform>();
        // With both anchors at the middle, SizeDelta is the button's full size, and the button
        // covers the point 640, 360 clicked below.
        button.SetAnchors(new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f));
        button.SizeDelta = new Vec2(200f, 80f);
        button.Owner.AddComponent<Image>();
        button.Owner.AddComponent<Button>();
        battle.Fixture.Step(2);

        battle.Input.Click(new Vec2(640, 360));
        battle.Fixture.Step(3);
        Assert.False(battle.Touch.Shown);

        battle.Input.Click(new Vec2(1000, 300)); // the fire area
        battle.Fixture.Step(3);
        Assert.True(battle.Touch.Shown);
    }

    [Fact]
    public void Always_shows_the_touch_widgets_from_the_start_without_key_hints_and_never_keeps_them_hidden_after_touches()
    {
        // The block disposes this battle before the second one is built.
        using (var always = new Battle(TouchControlsMode.Always))
        {
            Assert.True(always.FireIcon.ActiveSelf);
            Assert.True(always.JoystickDrawn);
            Assert.False(always.HintsShown);
        }

        using var never = new Battle(TouchControlsMode.Never);
        never.Fixture.StartPlay();
        never.Input.BeginTouch(0, new Vec2(200, 500)).NextFrame().EndTouch(0, new Vec2(200, 500)).NextFrame().Click(new Vec2(300, 500));
        never.Fixture.Step(5);
        // The touch is remembered even though the mode keeps the widgets hidden. That is why the
        // switch to Auto below shows them after one step, without a new touch.
        Assert.True(never.Touch.TouchSeen);
        Assert.False(never.Touch.Shown);
        Assert.False(never.FireIcon.ActiveSelf);
        Assert.True(never.JoystickHidden);

        never.Mode!.TouchControls = TouchControlsMode.Auto; // the setting changed in the pause menu
        never.Fixture.Step(1);
        Assert.True(never.Touch.Shown);
    }

    [Fact]
    public void The_key_hints_name_the_bound_keys_and_fade_out_after_five_seconds_of_play()
    {
        using var battle = new Battle();
        Assert.Equal("WASD / arrows  drive      Space  fire      Esc  pause", StripTags(battle.HintText));
        battle.Fixture.StartPlay(); // the start delay does not count
        var hints = battle.Hints!;
        // Times are counted from the start of play. At 4.9 s the hints are still solid, at 5.5 s
        // they are about half faded, and at 6.1 s they are gone.
        battle.Fixture.Host.StepSeconds(4.9f);
        Assert.Equal(1f, hints.Alpha);
        battle.Fixture.Host.StepSeconds(0.6f);
        Assert.InRange(hints.Alpha, 0.3f, 0.7f);
        // The label's own colour is checked too, since a falling Alpha that never reached the text
        // would not be seen.
        Assert.True(battle.World.Find("KeyHintsKeys")!.GetComponent<Label>()!.DisplayColor.A < 0.75f);
        battle.Fixture.Host.StepSeconds(0.6f);
        Assert.False(battle.HintsShown);
    }

    [Fact]
    public void Rebound_keys_drive_fire_and_show_in_the_hints_and_a_connected_pad_adds_its_buttons()
    {
        // Set before the battle loads, so the hints must be right in their first text.
        var bindings = new InputBindings();
        bindings.SetKeys(GameAction.Fire, new[] { Key.F });
        bindings.SetKeys(GameAction.DriveUp, new[] { Key.I });
        bindings.SetKeys(GameAction.DriveLeft, new[] { Key.J });
        bindings.SetKeys(GameAction.DriveDown, new[] { Key.K });
        bindings.SetKeys(GameAction.DriveRight, new[] { Key.L });
        using var battle = new Battle(bindings: bindings);
        Assert.Equal("IJKL  drive      F  fire      Esc  pause", StripTags(battle.HintText));

        battle.Fixture.StartPlay();
        var shooting = battle.Fixture.Player.m_Shooting;
        // The old fire key must do nothing now; a rebind replaces the default and does not add to
        // it.
        battle.Input.PressKey(Key.Space);
        battle.Fixture.Step(2);
        Assert.False(shooting.m_IsShooting);
        battle.Input.ReleaseKey(Key.Space).PressKey(Key.F);
        battle.Fixture.Step(2);
        Assert.True(shooting.m_IsShooting);
        battle.Input.ReleaseKey(Key.F);

        var player = battle.Fixture.Player.m_Movement.Transform;
        var start = player.Position;
        battle.Input.PressKey(Key.I);
        battle.Fixture.Host.StepSeconds(1f);
        battle.Input.ReleaseKey(Key.I);
        Assert.True(Vec3.Distance(start, player.Position) > 1f, "the rebound key did not drive");

        // Changed while the hints are on screen, so their text has to be written again. The pad is
        // connected in the same step and gets a label of its own.
        bindings.SetKeys(GameAction.Pause, new[] { Key.P });
        battle.Input.ConnectGamepad();
        battle.Fixture.Step(2);
        Assert.Contains("P  pause", StripTags(battle.HintText));
        var pad = battle.World.Find("KeyHintsPad")!.GetComponent<Label>()!;
        Assert.Equal("Left stick / d-pad  drive      A  fire      Start  pause", StripTags(pad.Text));
    }

    /// <summary>
    /// Arrows are named as a set only when all four directions have theirs. In the third row only
    /// up has one, so the letters alone are shown. In the last row left has no key and the rest
    /// form no known set, so the first key of each direction is listed.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.W, Key.Up }, new[] { Key.A, Key.Left }, new[] { Key.S, Key.Down }, new[] { Key.D, Key.Right }, "WASD / arrows")]
    [InlineData(new[] { Key.Up }, new[] { Key.Left }, new[] { Key.Down }, new[] { Key.Right }, "arrows")]
    [InlineData(new[] { Key.Z, Key.Up }, new[] { Key.Q }, new[] { Key.S }, new[] { Key.D }, "ZQSD")]
    [InlineData(new[] { Key.Up }, new Key[0], new[] { Key.Down }, new[] { Key.D }, "↑ ↓ D")]
    public void The_drive_hint_reads_the_four_directions_as_sets(Key[] up, Key[] left, Key[] down, Key[] right, string expected)
    {
        var bindings = new InputBindings();
        bindings.SetKeys(GameAction.DriveUp, up);
        bindings.SetKeys(GameAction.DriveLeft, left);
        bindings.SetKeys(GameAction.DriveDown, down);
        bindings.SetKeys(GameAction.DriveRight, right);
        Assert.Equal(expected, KeyHints.KeyboardDrive(bindings));
    }

    /// <summary>
    /// The hint labels carry markup tags, which are removed so that the tests compare only the
    /// words the player reads.
    /// </summary>
    private static string StripTags(string text) => System.Text.RegularExpressions.Regex.Replace(text, "<[^>]*>", "");

    [Fact]
    public void The_key_hints_go_when_the_round_ends_so_they_never_sit_on_the_results()
    {
        using var battle = new Battle();
        // Two seconds is well inside the five for which the hints stay solid, so only the end of
        // the round can have removed them.
        battle.Fixture.Game.m_GameTime = 2f; // a round shorter than the hints' time on screen
        battle.Fixture.StartPlay();
        Assert.True(battle.HintsShown);
        battle.Fixture.Host.StepSeconds(2.5f);
        Assert.Equal(RoundPhase.Ended, battle.Fixture.Game.Phase);
        Assert.False(battle.HintsShown);
    }
}
