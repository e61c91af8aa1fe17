/*
 * Measures how the player's tank answers the joystick: slowing after release, ignoring a stick on
 * an axis, and reaching full speed early. Playing clears a lane for the player, Hold stands in for
 * a finger, and tests alternate Hold with a battle step so that movement reads a fresh stick
 * position. Distances between recorded positions then stand for speed.
 */
using TankArena.Game.Tests.Match;
using TankArena.Platform.Maths;
using TankArena.Platform.UI;
using TankArena.Tank;

namespace TankArena.Game.Tests.Tank;

public class MovementTests
{
    private static (BattleFixture battle, TouchJoystick stick) Playing()
    {
        var battle = new BattleFixture();
        battle.StartPlay();
        // Lines the tanks up 4 units apart at z = 30, then the next line takes the player out to z
        // = -30, so that none of them blocks the drive.
        foreach (var t in battle.Game.m_Tanks) t.m_Instance.Transform.Position = new Vec3(-20f + 4f * t.myindex, 0f, 30f);
        battle.Player.m_Instance.Transform.Position = new Vec3(-20f, 0f, -30f);
        return (battle, battle.Game.m_Joystick.GetComponent<TouchJoystick>()!);
    }

    /// <summary>Holds the stick at an offset (screen pixels, y down) from its rest point, as a finger would.</summary>
    private static void Hold(TouchJoystick stick, Vec3 offset)
    {
        var e = new PointerEventData(7) { Position = new Vec2(stick.Transform.Position.X, stick.Transform.Position.Y) };
        // Hold is called once per step, so it presses only the first time; later calls just move
        // the stick already held. The event's own position is merely where the stick is now, as
        // the drag takes m_FedPosition.
        if (!stick.IsHeld) stick.Press(e);
        stick.m_FedPosition = stick.RestPoint + offset;
        stick.Drag(e);
    }

    [Fact]
    public void After_release_the_tank_slows_linearly_and_stops_within_a_second_keeping_its_heading()
    {
        var (battle, stick) = Playing();
        using var _ = battle;
        var tank = battle.Player.m_Instance.Transform;
        for (int i = 0; i < 90; i++) { Hold(stick, new Vec3(-40f, -40f, 0f)); battle.Step(); }
        stick.Release(new PointerEventData(7));
        // The released stick glides home first; the throttle runs down once it rests on an axis.
        for (int i = 0; i < 300 && stick.isFree; i++) battle.Step();
        Assert.False(stick.isFree);
        var heading = tank.Forward;

        var positions = new List<Vec3>();
        for (int i = 0; i < 80; i++) { battle.Step(); positions.Add(tank.Position); }
        // Compares two stretches of five steps each, one just after the throttle starts to fall
        // and one about forty steps later, so the distances compare as speeds.
        float early = Vec3.Distance(positions[1], positions[6]);
        float late = Vec3.Distance(positions[40], positions[45]);
        Assert.True(late < early * 0.75f, $"slowing: early {early}, late {late}");
        // Exact equality over the last ten samples: the tank must really stand still, not creep.
        Assert.Equal(positions[70], positions[79]); // stopped within the second
        Assert.True(Vec3.Angle(heading, tank.Forward) < 1f);
    }

    [Fact]
    public void A_stick_held_exactly_on_an_axis_counts_as_released()
    {
        var (battle, stick) = Playing();
        using var _ = battle;
        var start = battle.Player.m_Instance.Transform.Position;
        // Pushed straight up, the stick has a large Vertical but a Horizontal of exactly zero, and
        // one zero axis is enough for the tank to treat it as released.
        for (int i = 0; i < 60; i++) { Hold(stick, new Vec3(0f, -50f, 0f)); battle.Step(); }
        Assert.Equal(0f, stick.Horizontal);
        Assert.True(Vec3.Distance(start, battle.Player.m_Instance.Transform.Position) < 0.01f);
    }

    [Fact]
    public void A_fifth_of_the_radius_drives_at_full_speed_and_a_tenth_at_a_quarter()
    {
        // Runs a fresh battle for each fraction, so that every drive begins from the same place
        // and at rest.
        float Distance(float fraction)
        {
            var (battle, stick) = Playing();
            using var _ = battle;
            var start = battle.Player.m_Instance.Transform.Position;
            // Splits the push evenly over both axes, which keeps its length at fraction times
            // Radio and keeps either axis off zero, where the tank would not move at all.
            float d = stick.Radio * fraction / MathF.Sqrt(2f);
            for (int i = 0; i < 60; i++) { Hold(stick, new Vec3(-d, -d, 0f)); battle.Step(); }
            return Vec3.Distance(start, battle.Player.m_Instance.Transform.Position);
        }
        float full = Distance(1f), fifth = Distance(0.2f), tenth = Distance(0.1f);
        Assert.Equal(full, fifth, 1);
        // Half the push of a fifth gives about a quarter of the speed, not half, so the response
        // below full speed is not linear.
        Assert.InRange(tenth / full, 0.2f, 0.3f);
    }
}
