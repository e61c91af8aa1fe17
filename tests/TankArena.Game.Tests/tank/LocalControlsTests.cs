/*
 * Runs whole battles to check how keys, gamepad, touch joystick, fire control and replay reach the
 * player's tank. Input goes in through SimulatedInput or the joystick and pointer calls,
 * battle.Step lets the game read it, and the tests look at Drive.Command and the shooting flag.
 * Playing prepares a battle with simulated input and default settings; the replay test builds its
 * own, because it must assign the drive source before the world loads.
 */
using TankArena.Game.Tests.Match;
using TankArena.Platform.Input;
using TankArena.Platform.Maths;
using TankArena.Platform.Services;
using TankArena.Platform.UI;
using TankArena.Settings;
using TankArena.Tank;

namespace TankArena.Game.Tests.Tank;

public class LocalControlsTests
{
    /// <summary>
    /// Input and settings have to be registered in the beforeLoad callback, which also sets the two
    /// locals before the constructor returns. The caller disposes the battle, and changes made to
    /// the returned bindings act on the running game.
    /// </summary>
    private static (BattleFixture Battle, SimulatedInput Input, InputBindings Bindings) Playing()
    {
        SimulatedInput? input = null;
        GameSettings? settings = null;
        var battle = new BattleFixture(beforeLoad: host =>
        {
            input = SimulatedInput.Attach(host.World);
            settings = GameSettingsService.Register(host.World, UserSettings.Empty);
        });
        battle.StartPlay();
        return (battle, input!, settings!.Bindings);
    }

    private static bool Firing(BattleFixture battle) => battle.Player.m_Shooting.m_IsShooting;

    [Fact]
    public void Fire_follows_its_bindings_at_once_and_a_bound_trigger_counts_past_half_way()
    {
        var (battle, input, bindings) = Playing();
        using var _ = battle;
        // K takes slot 0 of Fire, so Space stops firing. Pressing Space first shows that the old
        // key is really gone, not just joined by the new one.
        BindingSlots.SetKey(bindings, GameAction.Fire, 0, Key.K);

        input.PressKey(Key.Space);
        battle.Step(2);
        Assert.False(Firing(battle));
        input.ReleaseKey(Key.Space).PressKey(Key.K);
        battle.Step(2);
        Assert.True(Firing(battle));
        input.ReleaseKey(Key.K);
        battle.Step(2);
        Assert.False(Firing(battle));

        // The trigger is analogue, so a bound trigger needs a threshold: 0.4 must count as up and
        // 0.7 as down.
        input.ConnectGamepad().SetGamepadAxis(GamepadAxis.RightTrigger, 0.4f);
        battle.Step(2);
        Assert.False(Firing(battle));
        input.SetGamepadAxis(GamepadAxis.RightTrigger, 0.7f);
        battle.Step(2);
        Assert.True(Firing(battle));

        // Without the trigger among Fire's buttons, pulling it does nothing.
        input.SetGamepadAxis(GamepadAxis.RightTrigger, 0f);
        // Letting the trigger go for two frames clears the fire flag, so the last check cannot be
        // upset by the earlier pull.
        battle.Step(2);
        bindings.SetButtons(GameAction.Fire, new[] { GamepadButton.South });
        input.SetGamepadAxis(GamepadAxis.RightTrigger, 1f);
        battle.Step(2);
        Assert.False(Firing(battle));
    }

    [Fact]
    public void Driving_follows_its_bindings_and_a_key_that_moved_away_no_longer_drives()
    {
        var (battle, input, bindings) = Playing();
        using var _ = battle;
        var drive = battle.Player.Drive!;
        BindingSlots.SetKey(bindings, GameAction.DriveUp, 0, Key.I);
        // W moves from driving to Fire's second slot. One press of it then checks both sides:
        // Vertical stays exactly 0 while the tank fires.
        BindingSlots.SetKey(bindings, GameAction.Fire, 1, Key.W);

        input.PressKey(Key.W);
        battle.Step(3);
        Assert.Equal(0f, drive.Command.Vertical);
        Assert.True(Firing(battle));

        input.ReleaseKey(Key.W).PressKey(Key.I);
        battle.Step(3);
        Assert.Equal(DriveCommand.FullDeflection, drive.Command.Vertical);
    }

    [Fact]
    public void A_key_pushes_fully_a_hair_off_its_axis_drives_towards_world_plus_x_and_leaves_the_stick_alone()
    {
        var (battle, input, _) = Playing();
        using var _ = battle;
        var stick = battle.Game.m_Joystick.GetComponent<TouchJoystick>()!;
        var tank = battle.Player.m_Instance.Transform;
        var start = tank.Position;

        input.PressKey(Key.W);
        battle.Host.StepSeconds(1.5f);

        // W alone gives full Vertical plus the small AxisNudge on Horizontal, the same reading as
        // a stick pushed straight up.
        Assert.Equal(new DriveCommand(DriveCommand.AxisNudge, DriveCommand.FullDeflection, false), battle.Player.Drive!.Command);
        var moved = tank.Position - start;
        Assert.True(moved.X > 5f, $"moved {moved}");
        // The nudge turns the heading slightly away from the X axis, so a small angle is allowed
        // instead of an exact match.
        Assert.True(Vec3.Angle(new Vec3(1f, 0f, 0f), tank.Forward) < 0.5f, $"heading {tank.Forward}");
        Assert.False(stick.IsHeld);
        Assert.Equal((0f, 0f), (stick.Horizontal, stick.Vertical));

        // Let go: the command is idle at once and the tank coasts to a stop within the second.
        input.ReleaseKey(Key.W);
        battle.Step(2);
        Assert.Equal(new DriveCommand(0f, 0f, false), battle.Player.Drive.Command);
        battle.Host.StepSeconds(1.05f);
        var stopped = tank.Position;
        // Ten more frames must leave the position exactly equal, which tells a tank at rest from
        // one still creeping.
        battle.Step(10);
        Assert.Equal(stopped, tank.Position);
    }

    [Fact]
    public void A_finger_on_the_joystick_drives_with_its_exact_readings_and_the_keys_wait_until_it_lets_go()
    {
        var (battle, input, _) = Playing();
        using var _ = battle;
        var stick = battle.Game.m_Joystick.GetComponent<TouchJoystick>()!;
        var drive = battle.Player.Drive!;
        var finger = new PointerEventData(3) { Position = new Vec2(stick.Transform.Position.X, stick.Transform.Position.Y) };
        stick.Press(finger);
        // The finger pushes up and to the right while the S key pushes down, so the sign of
        // Vertical alone shows which of the two is driving.
        stick.m_FedPosition = stick.RestPoint + new Vec3(17f, -31f, 0f);
        stick.Drag(finger);
        input.PressKey(Key.S);
        battle.Step(2);

        Assert.Equal(new DriveCommand(stick.Horizontal, stick.Vertical, false), drive.Command);
        Assert.True(drive.Command.Vertical > 0f, "the finger, not the key, drives");

        // S has been held all along and is not pressed again: drive keys act as long as they are
        // held, unlike the fire key, which acts on its changes.
        stick.Release(finger);
        battle.Step(2);
        Assert.True(drive.Command.Vertical < 0f, "once the finger lets go the held key drives");
    }

    [Fact]
    public void The_fire_control_and_the_fire_keys_hold_one_fire_flag_and_the_last_to_change_wins()
    {
        var (battle, input, _) = Playing();
        using var _ = battle;
        battle.Game.PointerDown(null);
        Assert.True(Firing(battle)); // at once, before any frame
        battle.Step(3);
        Assert.True(Firing(battle));

        input.PressKey(Key.Space);
        battle.Step(2);
        // Space went down after the fire control and is still held, but lifting the control is the
        // latest change, so firing ends without waiting for a frame.
        battle.Game.PointerUp(null);
        Assert.False(Firing(battle));
        battle.Step(2);
        Assert.False(Firing(battle)); // the key still held is not a new press
        input.ReleaseKey(Key.Space);
        battle.Step(2);
        // Releasing the key is a change too, but it can only clear the flag, which is already
        // clear.
        Assert.False(Firing(battle));
    }

    [Fact]
    public void A_tank_driven_by_a_replay_takes_nothing_from_the_keys_or_the_fire_control()
    {
        SimulatedInput? input = null;
        using var battle = new BattleFixture(beforeLoad: host =>
        {
            input = SimulatedInput.Attach(host.World);
            // The assignment must be in the world's services before loading, since the tank has
            // its drive source by the time play starts.
            host.World.Services.Set(new DriveAssignment(DriveSource.Replay));
        });
        battle.StartPlay();
        var drive = battle.Player.Drive!;
        Assert.Equal(DriveSource.Replay, drive.Source);

        input!.PressKey(Key.W).PressKey(Key.Space);
        battle.Game.PointerDown(null);
        battle.Step(5);
        // The default command is zero on both axes with no fire, so neither the held keys nor the
        // fire control got through.
        Assert.Equal(default, drive.Command);

        // Write is given the source that owns this tank and reports true. The command and the fire
        // flag change at once, with no step in between.
        Assert.True(drive.Write(DriveSource.Replay, new DriveCommand(1f, 2f, true)));
        Assert.Equal(new DriveCommand(1f, 2f, true), drive.Command);
        Assert.True(Firing(battle));
    }
}
