/*
 * Feeds simulated keys and a gamepad into a running battle and checks that the player's tank obeys
 * the bindings as they stand at that moment. Playing prepares the battle, and the tests then
 * change bindings, press, step and read either the shooting flag or the joystick. Input reaches
 * the tank only during a Step, so each press needs one before its assertion.
 */
using TankArena.Game.Tests.Match;
using TankArena.Platform.Input;
using TankArena.Platform.Services;
using TankArena.Settings;
using TankArena.Tank;

namespace TankArena.Game.Tests.Tank;

public class DesktopControlsTests
{
    /// <summary>
    /// The caller owns the returned battle and has to dispose it.
    /// </summary>
    private static (BattleFixture Battle, SimulatedInput Input, InputBindings Bindings) Playing()
    {
        SimulatedInput? input = null;
        GameSettings? settings = null;
        // Input and settings must be in the world before the scene loads. The callback fills both
        // locals while the constructor runs, which the null-forgiving marks in the return depend
        // on.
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
        // Replaces the key in slot 0, so Space stops firing without a restart.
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

        input.ConnectGamepad().SetGamepadAxis(GamepadAxis.RightTrigger, 0.4f);
        battle.Step(2);
        Assert.False(Firing(battle));
        input.SetGamepadAxis(GamepadAxis.RightTrigger, 0.7f);
        battle.Step(2);
        Assert.True(Firing(battle));

        // Without the trigger among Fire's buttons, pulling it does nothing.
        input.SetGamepadAxis(GamepadAxis.RightTrigger, 0f);
        battle.Step(2);
        // Replaces the whole button list, so South alone remains and even a full pull of 1 must
        // not fire.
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
        // The keys drive the same joystick object that touch uses, so its Vertical shows the
        // result.
        var stick = battle.Game.m_Joystick.GetComponent<TouchJoystick>()!;
        BindingSlots.SetKey(bindings, GameAction.DriveUp, 0, Key.I);
        BindingSlots.SetKey(bindings, GameAction.Fire, 1, Key.W);

        input.PressKey(Key.W);
        battle.Step(3);
        // W must now do one thing only: exactly 0 here, while the same press fires.
        Assert.Equal(0f, stick.Vertical);
        Assert.True(Firing(battle));

        input.ReleaseKey(Key.W).PressKey(Key.I);
        battle.Step(3);
        Assert.True(stick.Vertical > 0.5f, $"vertical {stick.Vertical}");
    }
}
