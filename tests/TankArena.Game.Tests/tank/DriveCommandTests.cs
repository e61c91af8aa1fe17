/*
 * Checks how a push direction becomes a DriveCommand and that keyboard driving does not depend on
 * the screen. The theory over Pushes compares DriveCommand.Toward with worked readings. The path
 * test calls KeyPath twice, once with no change and once with a screen change, and compares the
 * two lists of positions. Each KeyPath call builds its own battle, so the runs share no state and
 * the comparison relies on the simulation repeating itself exactly.
 */
using TankArena.Game.Tests.Match;
using TankArena.Platform.Input;
using TankArena.Platform.Maths;
using TankArena.Platform.Services;
using TankArena.Settings;
using TankArena.Tank;

namespace TankArena.Game.Tests.Tank;

public class DriveCommandTests
{
    /// <summary>
    /// Readings are the push, cut to length 1, times a full deflection of 5. So (0.3, -0.4) gives
    /// (1.5, -2), while (3, 4) has length 5, is cut to (0.6, 0.8) and comes out as (3, 4) again. A
    /// push along one axis gets AxisNudge on the other, and a NaN gives the idle command.
    /// </summary>
    public static TheoryData<string, Vec2, DriveCommand> Pushes => new()
    {
        { "none", Vec2.Zero, new(0f, 0f, false) },
        { "straight up, a hair off the axis", new Vec2(0f, 1f), new(DriveCommand.AxisNudge, DriveCommand.FullDeflection, false) },
        { "straight left", new Vec2(-1f, 0f), new(-DriveCommand.FullDeflection, DriveCommand.AxisNudge, false) },
        { "a stick half way", new Vec2(0.3f, -0.4f), new(1.5f, -2f, false) },
        { "past the rim, held to it", new Vec2(3f, 4f), new(3f, 4f, false) },
        { "not a number", new Vec2(float.NaN, 1f), new(0f, 0f, false) },
    };

    [Theory]
    [MemberData(nameof(Pushes))]
    public void A_push_becomes_joystick_readings_within_full_deflection_and_never_exactly_on_an_axis(string what, Vec2 direction, DriveCommand expected)
    {
        var command = DriveCommand.Toward(direction, fire: false);
        Assert.True(MathF.Abs(command.Horizontal - expected.Horizontal) < 1e-5f && MathF.Abs(command.Vertical - expected.Vertical) < 1e-5f, $"{what}: {command}");
        Assert.True(command.IsReadable, what);
        Assert.True(DriveCommand.Toward(direction, fire: true).Fire);
    }

    public static TheoryData<string> ScreenChanges => new() { "scale 125 %", "scale 150 %", "scale 75 %", "window 1920x1080" };

    /// <summary>
    /// Where the player's tank is after each frame of a fixed key sequence (drive, stop, then drive again after the
    /// screen changed as <paramref name="change"/> says), with the interface laid out every frame as a window does.
    /// </summary>
    private static List<Vec3> KeyPath(string? change)
    {
        SimulatedInput? input = null;
        GameSettings? settings = null;
        // The callback fills in both locals while the fixture is being built, before the world
        // loads, which is why they can be used with a null-forgiving mark afterwards.
        using var battle = new BattleFixture(beforeLoad: host =>
        {
            input = SimulatedInput.Attach(host.World);
            settings = GameSettingsService.Register(host.World, UserSettings.Empty);
        });
        var world = battle.Host.World;
        battle.StartPlay();
        var path = new List<Vec3>();
        void Run(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                battle.Step();
                world.UI.UpdateLayout();
                path.Add(battle.Player.m_Instance.Transform.Position);
            }
        }

        input!.PressKey(Key.W);
        Run(30);
        input.ReleaseKey(Key.W);
        Run(90);
        // A null change matches no case, so the baseline run goes through the same key sequence on
        // an untouched screen.
        switch (change)
        {
            case "scale 125 %": settings!.InterfaceScale = 1.25f; break;
            case "scale 150 %": settings!.InterfaceScale = 1.5f; break;
            case "scale 75 %": settings!.InterfaceScale = 0.75f; break;
            case "window 1920x1080": (world.Display.Width, world.Display.Height) = (1920, 1080); break;
        }
        input.PressKey(Key.D);
        Run(20);
        input.ReleaseKey(Key.D).PressKey(Key.S);
        Run(60);
        return path;
    }

    [Theory]
    [MemberData(nameof(ScreenChanges))]
    public void Keys_drive_the_same_path_whatever_the_screen_changes_to_mid_match(string change)
    {
        var unchanged = KeyPath(null);
        var changed = KeyPath(change);
        // Index 119 is the last position before the change, after 30 driving and 90 coasting
        // frames. The distance proves that the tank really drove afterwards; two tanks standing
        // still would also give equal paths.
        float driven = Vec3.Distance(changed[119], changed[^1]);
        Assert.True(driven > 8f, $"after the change the tank drove only {driven}");
        Assert.Equal(unchanged, changed);
    }
}
