/*
 * Checks how TankMotion tilts a model's hull and runs its track cleats when nothing but the
 * model's transform is moved. Model builds a rig in a world of its own, and Drive shifts it a
 * frame at a time and steps the world after each shift, so speed is there to be seen only as a
 * change of place between steps. The tests compare local poses, or cleat positions read through
 * CleatsAlong and Shift, from before and after a drive.
 */
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Presentation;

namespace TankArena.Game.Tests.Presentation;

/// <summary>A model's rocking hull and running tracks, driven by moving its object as the match would.</summary>
public class TankMotionTests
{
    private const float Frame = 1f / 60f;

    private sealed record Rig(World World, SceneObject Model, Transform Turret, Transform Hull);

    /// <summary>A model laid out as the templates make it: the turret base first, then a hull piece.</summary>
    private static Rig Model(bool skipsCosmetics = false)
    {
        var world = new World(new WorldOptions { SkipCosmetics = skipsCosmetics });
        var model = world.CreateDetached("Model");
        var turret = world.CreateObject("TurretBase", model.Transform);
        turret.Transform.LocalPosition = new Vec3(0f, 0.85f, -0.1f);
        turret.Transform.LocalRotation = Quat.Euler(0f, 90f, 0f);
        var hull = world.CreateObject("Hull", model.Transform);
        hull.Transform.LocalPosition = new Vec3(0f, 0.5f, 0.3f);
        // Both pieces stand in their places before Attach, and the model is spawned only after it.
        // The 2.4 given here as length is what the cleat test builds its track length from.
        TankMotion.Attach(model, new Vec3(1.8f, 0.6f, 2.4f));
        world.Spawn(model);
        return new Rig(world, model, turret.Transform, hull.Transform);
    }

    private static void Drive(Rig rig, float seconds, Func<float, float> speedAt)
    {
        for (float t = 0f; t < seconds; t += Frame)
        {
            // The move comes before the step, so each step finds the model speedAt(t) * Frame
            // further on: at 12 that is 0.2 a frame.
            rig.Model.Transform.Position += rig.Model.Transform.Forward * (speedAt(t) * Frame);
            rig.World.Step(Frame);
        }
    }

    [Fact]
    public void The_hull_leans_back_speeding_up_and_forward_braking_then_settles_and_the_turret_never_moves()
    {
        var rig = Model();
        rig.World.Step(Frame);
        var turretPlace = (rig.Turret.LocalPosition, rig.Turret.LocalRotation);
        var hullPlace = (rig.Hull.LocalPosition, rig.Hull.LocalRotation);

        // Speed climbs by 48 each second and reaches 12 at 0.25 s, where the next drive carries on
        // without a jump.
        Drive(rig, 0.25f, t => 48f * t);
        Assert.True(rig.Hull.Forward.Y > 0.01f, $"nose up while speeding up, forward {rig.Hull.Forward}");
        Assert.Equal(turretPlace, (rig.Turret.LocalPosition, rig.Turret.LocalRotation));

        // At constant speed the hull must come back to its exact resting pose, as the comparison
        // below has no tolerance.
        Drive(rig, 3f, _ => 12f);
        Assert.Equal(hullPlace, (rig.Hull.LocalPosition, rig.Hull.LocalRotation));

        // From 12 to a standstill within a single frame, the hardest braking in this test.
        Drive(rig, 0.2f, _ => 0f);
        Assert.True(rig.Hull.Forward.Y < -0.01f, $"nose down while braking, forward {rig.Hull.Forward}");
        // Forward.Y is the sine of the pitch, so Asin gives the angle. It may pass m_MaxDegrees by
        // up to half.
        Assert.True(MathF.Asin(MathF.Abs(rig.Hull.Forward.Y)) * MathX.Rad2Deg <= new HullPitch().m_MaxDegrees * 1.5f + 1e-3f);
        Assert.Equal(turretPlace, (rig.Turret.LocalPosition, rig.Turret.LocalRotation));
    }

    [Fact]
    public void A_respawn_far_away_does_not_throw_the_hull()
    {
        var rig = Model();
        Drive(rig, 1f, _ => 10f);
        // Read as driving, 60 in one frame would be a speed of 3600.
        rig.Model.Transform.Position += new Vec3(60f, 0f, 0f);
        rig.World.Step(Frame);
        Assert.True(MathF.Abs(rig.Hull.Forward.Y) < 0.02f, $"forward {rig.Hull.Forward}");
    }

    private static float[] CleatsAlong(Rig rig, bool left)
    {
        var treads = rig.Model.Transform.Find("Treads")!;
        var z = new List<float>();
        for (int i = 0; i < treads.ChildCount; i++)
        {
            var p = treads.GetChild(i).LocalPosition;
            // Parsed as (p.X < 0f) == left, so a cleat at exactly zero would count as right.
            if (p.X < 0f == left) z.Add(p.Z);
        }
        return z.ToArray();
    }

    /// <summary>
    /// Compares the first cleat alone. With length 2.52, going from 1.2 to -1.02 gives -2.22, which
    /// is below -1.26 and so becomes 0.3 forward. A run longer than half the loop would read as the
    /// opposite direction.
    /// </summary>
    private static float Shift(float[] before, float[] after, float length)
    {
        // The nearest way round the loop of the track.
        float d = (after[0] - before[0]) % length;
        if (d > length / 2f) d -= length;
        if (d < -length / 2f) d += length;
        return d;
    }

    [Fact]
    public void The_cleats_run_with_the_ground_forward_backward_and_against_each_other_on_a_turn()
    {
        var rig = Model();
        rig.World.Step(Frame);
        float length = 2.4f * 1.05f;
        Assert.Equal(new TrackTreads().m_CleatsPerTrack, CleatsAlong(rig, left: true).Length);

        var left = CleatsAlong(rig, left: true);
        Drive(rig, 0.1f, _ => 3f);
        Assert.Equal(0.3f, Shift(left, CleatsAlong(rig, left: true), length), 2);

        left = CleatsAlong(rig, left: true);
        Drive(rig, 0.1f, _ => -3f);
        Assert.Equal(-0.3f, Shift(left, CleatsAlong(rig, left: true), length), 2);

        left = CleatsAlong(rig, left: true);
        var right = CleatsAlong(rig, left: false);
        for (int i = 0; i < 6; i++)
        {
            // The model turns on the spot, 12 degrees in all, so any cleat movement comes from the
            // rotation.
            rig.Model.Transform.Rotation *= Quat.Euler(0f, 2f, 0f);
            rig.World.Step(Frame);
        }
        // Clockwise seen from above: the left track drives on, the right one backs.
        Assert.True(Shift(left, CleatsAlong(rig, left: true), length) > 0.05f);
        Assert.True(Shift(right, CleatsAlong(rig, left: false), length) < -0.05f);
    }

    [Fact]
    public void A_world_nobody_watches_builds_no_cleats_and_moves_no_piece()
    {
        var rig = Model(skipsCosmetics: true);
        var hullPlace = (rig.Hull.LocalPosition, rig.Hull.LocalRotation);
        // The same speeding up that lifts the nose in a watched world.
        Drive(rig, 0.3f, t => 48f * t);
        Assert.Null(rig.Model.Transform.Find("Treads"));
        Assert.Equal(hullPlace, (rig.Hull.LocalPosition, rig.Hull.LocalRotation));
    }
}
