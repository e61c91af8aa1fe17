/*
 * Checks how a rigid body turns forces, velocities and direct position writes into motion, and how
 * it is kept out of walls and other bodies. A test builds a fresh World, adds objects through the
 * PhysicsScene helpers, advances it with world.Step(StepSeconds) and compares velocity or position
 * with a hand-worked value. Forces and requested moves wait for the next step, while an explosion
 * impulse shows at once, so where the step call stands is part of what is checked. The expected
 * numbers rely on a step of 0.02 s.
 */
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Physics;
using TankArena.Platform.Services;
using static TankArena.Platform.Tests.Physics.PhysicsScene;

namespace TankArena.Platform.Tests.Physics;

public class RigidbodyTests
{
    /// <summary>Writes the object's position directly every physics step, the way the player's tank drives.</summary>
    private sealed class PositionDriver : Component
    {
        /// <summary>
        /// Displacement in world units per physics step, not per second: 0.3 at a 0.02 s step
        /// matches a speed of 15.
        /// </summary>
        public Vec3 PerStep;
        /// <summary>
        /// This write has to land before overlaps are resolved in the same step, because the tests
        /// look for penetration straight after world.Step.
        /// </summary>
        protected internal override void OnPhysicsStep() => Transform.Position += PerStep;
    }

    /// <summary>
    /// The expected change is strength · (1 − distance / radius) / mass, with the distance taken to
    /// the nearest point of the ball, not to its centre. A centre at 3 with ball radius 1 gives
    /// distance 2, so 10 · (1 − 0.4) / 2 = 3.
    /// </summary>
    [Theory]
    // body centre x, blast radius → expected push along +X (strength 10, body radius 1, mass 2, impulse)
    [InlineData(3f, 5f, 10f * (1f - 2f / 5f) / 2f)] // nearest point 2 away
    [InlineData(5.9f, 5f, 10f * (1f - 4.9f / 5f) / 2f)]
    [InlineData(6.01f, 5f, 0f)]                     // nearest point just beyond the radius
    [InlineData(0.5f, 5f, 10f / 2f)]                // the centre is inside the hull: full strength, away from the body's centre
    [InlineData(3f, 0f, 0f)]                        // no radius, no push
    public void Explosion_pushes_away_with_linear_falloff_and_nothing_beyond_its_radius(float x, float radius, float expected)
    {
        var world = new World();
        var body = Ball(world, "tank", new Vec3(x, 0f, 0f), 1f, mass: 2f);
        // Impulse mode changes the velocity inside the call, so no step is needed before the
        // check.
        body.AddExplosionForce(10f, Vec3.Zero, radius, 0f, ForceMode.Impulse);
        Near(new Vec3(expected, 0f, 0f), body.Velocity, 1e-4f);
    }

    [Fact]
    public void Explosion_adds_no_lift_unless_asked_and_acts_as_a_force_over_the_next_step_by_default()
    {
        var world = new World();
        var level = Ball(world, "level", new Vec3(0f, 0f, 3f), 1f);
        // Leaving out the last arguments means no lift and ForceMode.Force. With mass 1 the step
        // then yields 1000 · 0.6 · 0.02 = 12 along Z.
        level.AddExplosionForce(1000f, Vec3.Zero, 5f);
        Assert.Equal(Vec3.Zero, level.Velocity); // a force waits for the step
        world.Step(StepSeconds);
        Assert.Equal(0f, level.Velocity.Y);
        Near(1000f * (1f - 2f / 5f) * StepSeconds, level.Velocity.Z);

        // The world is not stepped again, so this ball and the next may overlap without being
        // pushed apart.
        var lifted = Ball(world, "lifted", new Vec3(0f, 0f, 3f), 1f);
        lifted.AddExplosionForce(10f, Vec3.Zero, 5f, upwardsModifier: 2f, mode: ForceMode.Impulse);
        Assert.True(lifted.Velocity.Y > 0f && lifted.Velocity.Z > 0f, $"{lifted.Velocity}");

        var kinematic = Ball(world, "frozen", new Vec3(0f, 0f, 3f), 1f);
        kinematic.IsKinematic = true;
        kinematic.AddExplosionForce(10f, Vec3.Zero, 5f, 0f, ForceMode.Impulse);
        Assert.Equal(Vec3.Zero, kinematic.Velocity);
    }

    /// <summary>
    /// With force 6, mass 2 and a 0.02 s step, Force gives 0.06, Acceleration ignores mass and
    /// gives 0.12, Impulse ignores time and gives 3, and VelocityChange ignores both and gives 6.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 0.02f * 6f / 2f)]
    [InlineData(ForceMode.Acceleration, 0.02f * 6f)]
    [InlineData(ForceMode.Impulse, 6f / 2f)]
    [InlineData(ForceMode.VelocityChange, 6f)]
    public void Force_modes_change_velocity_by_mass_and_step_as_named(ForceMode mode, float expected)
    {
        var world = new World();
        var body = Ball(world, "b", Vec3.Zero, 0.5f, mass: 2f);
        body.AddForce(new Vec3(6f, 0f, 0f), mode);
        world.Step(StepSeconds);
        Near(expected, body.Velocity.X, 1e-5f);
        // The move uses the velocity already updated in this step; with the old velocity the body
        // would still be at 0.
        Near(expected * StepSeconds, body.Position.X, 1e-5f);
    }

    [Fact]
    public void Drag_slows_and_velocity_moves_the_object()
    {
        var world = new World();
        var body = Ball(world, "b", Vec3.Zero, 0.5f);
        body.Drag = 5f;
        body.Velocity = new Vec3(10f, 0f, 0f);
        world.Step(StepSeconds);
        // Drag divides the speed by 1 + drag · step, so even a large drag cannot reverse the
        // motion: 10 / 1.1 ≈ 9.09, and the move is then about 0.18.
        float v = 10f / (1f + 5f * StepSeconds);
        Near(v, body.Velocity.X, 1e-5f);
        Near(v * StepSeconds, body.Transform.Position.X, 1e-5f);
    }

    [Theory]
    [InlineData("sphere by velocity")]
    [InlineData("sphere by position writes")]
    [InlineData("turned box by velocity")]
    [InlineData("turned box by position writes")]
    public void A_body_driven_into_a_wall_stops_at_it(string how)
    {
        var world = new World();
        Box(world, "wall", new Vec3(5f, 0f, 0f), new Vec3(1f, 3f, 20f)); // face at x = 4.5
        bool sphere = how.StartsWith("sphere");
        var tank = sphere ? Ball(world, "tank", Vec3.Zero, 0.5f) : Crate(world, "tank", Vec3.Zero, new Vec3(1f, 1f, 2f), yaw: 30f);
        // The turned box reaches cos30·0.5 + sin30·1 = 0.933 along +X from its centre.
        float reach = sphere ? 0.5f : MathF.Cos(MathF.PI / 6f) * 0.5f + 0.5f;
        // Both ways advance 0.3 per step towards the wall. The position writer also slides 5 units
        // along Z over 100 steps, still within the wall's half length of 10.
        if (how.EndsWith("velocity")) tank.Velocity = new Vec3(15f, 0f, 0f);
        else tank.Owner.AddComponent(new PositionDriver { PerStep = new Vec3(0.3f, 0f, 0.05f) });

        for (int i = 0; i < 100; i++)
        {
            world.Step(StepSeconds);
            // Checked after every step, so a brief penetration that is corrected later still
            // fails.
            Assert.True(tank.Position.X + reach <= 4.5f + 1e-3f, $"step {i}: tank at {tank.Position}");
        }
        Near(4.5f - reach, tank.Position.X, 1e-3f);
        // Contact must take away the speed into the wall, and being pushed back after a position
        // write must not leave any speed behind.
        Assert.True(MathF.Abs(tank.Velocity.X) < 1e-3f, $"velocity {tank.Velocity}");
        Near(0f, tank.Position.Y, 1e-4f);
    }

    [Theory]
    [InlineData("by velocity", 1f, 1f)]
    [InlineData("by position writes", 1f, 1f)]
    [InlineData("by position writes", 1f, 3f)]
    public void Two_tanks_driven_into_each_other_stay_apart(string how, float massA, float massB)
    {
        var world = new World();
        var a = Ball(world, "a", new Vec3(-3f, 0f, 0f), 1f, massA);
        // Slightly off the line when driven by velocity, so the contact normal is not just the X axis.
        var b = Ball(world, "b", new Vec3(3f, 0f, how == "by velocity" ? 0.2f : 0f), 1f, massB);
        if (how == "by velocity")
        {
            a.Velocity = new Vec3(10f, 0f, 0f);
            b.Velocity = new Vec3(-10f, 0f, 0f);
        }
        else
        {
            a.Owner.AddComponent(new PositionDriver { PerStep = new Vec3(0.2f, 0f, 0f) });
            b.Owner.AddComponent(new PositionDriver { PerStep = new Vec3(-0.2f, 0f, 0f) });
        }
        for (int i = 0; i < 60; i++)
        {
            world.Step(StepSeconds);
            Assert.True(Vec3.Distance(a.Position, b.Position) >= 2f - 1e-3f, $"step {i}: {a.Position} and {b.Position}");
        }
        // Each step both drivers push 0.2 inwards and the overlap is split by inverse mass, so the pair
        // drifts towards the lighter side by 0.2·(mA − mB)/(mA + mB) per step; equal masses stand still.
        float midX = (a.Position.X + b.Position.X) / 2f;
        // With masses 1 and 3 the gap of 4 closes by 0.4 per step, so contact comes after about 10
        // steps. The other 50 drift by 0.2 · (1 − 3) / 4 = −0.1 each, to about −5, well past the
        // −1 limit.
        if (how == "by velocity" || massA == massB) Near(0f, midX, 0.05f);
        else Assert.True(midX < -1f, $"the lighter tank should give way, middle at {midX}");
    }

    [Fact]
    public void Kinematic_bodies_block_dynamic_ones_and_are_not_pushed()
    {
        var world = new World();
        var wall = Ball(world, "parked", new Vec3(2f, 0f, 0f), 1f);
        wall.IsKinematic = true;
        // The two balls touch from the start, centres 2 apart with radii of 1, so any advance
        // would be penetration. Unblocked, the mover would travel 2 units in the 20 steps.
        var mover = Ball(world, "mover", Vec3.Zero, 1f);
        mover.Velocity = new Vec3(5f, 0f, 0f);
        for (int i = 0; i < 20; i++) world.Step(StepSeconds);
        Assert.Equal(new Vec3(2f, 0f, 0f), wall.Position);
        Near(0f, mover.Position.X, 1e-3f);
    }

    [Fact]
    public void Colliders_on_children_move_with_the_body_and_become_static_when_it_is_disabled()
    {
        var world = new World();
        // The tree is assembled detached, so body and child collider enter the world together at
        // Spawn.
        var tank = world.CreateDetached("tank");
        var body = tank.AddComponent<Rigidbody>();
        var hull = world.CreateObject("hull", tank.Transform);
        hull.Transform.LocalPosition = new Vec3(0f, 0.5f, 0f);
        var hullCollider = hull.AddComponent(new BoxCollider { Size = new Vec3(1f, 1f, 1f) });
        world.Spawn(tank);
        Assert.Same(body, hullCollider.AttachedBody);

        Box(world, "wall", new Vec3(3f, 0.5f, 0f), Vec3.One);
        body.Velocity = new Vec3(10f, 0f, 0f);
        for (int i = 0; i < 30; i++) world.Step(StepSeconds);
        Near(2f, body.Position.X, 1e-3f); // the wall's face is at 2.5, the hull half a unit wide

        // The collider's link to its body must change as soon as Enabled does; no step runs
        // between these checks.
        body.Enabled = false;
        Assert.Null(hullCollider.AttachedBody);
        body.Enabled = true;
        Assert.Same(body, hullCollider.AttachedBody);
        Assert.Equal(Vec3.Zero, body.Velocity); // re-enabling starts from rest
    }

    [Fact]
    public void Move_position_takes_effect_at_the_next_step()
    {
        var world = new World();
        var body = Ball(world, "b", Vec3.Zero, 0.5f);
        body.IsKinematic = true;
        body.MovePosition(new Vec3(4f, 0f, 0f));
        Assert.Equal(Vec3.Zero, body.Position);
        world.Step(StepSeconds);
        Assert.Equal(new Vec3(4f, 0f, 0f), body.Position);
    }

    [Fact]
    public void Bad_body_settings_are_refused_with_one_warning_each()
    {
        var world = new World();
        var body = Ball(world, "b", Vec3.Zero, 0.5f);
        // Five rounds of the same four bad calls must leave four warnings, not twenty.
        for (int i = 0; i < 5; i++)
        {
            body.Mass = -1f;
            body.Drag = float.NaN;
            body.AddForce(new Vec3(float.NaN, 0f, 0f));
            body.AddExplosionForce(float.PositiveInfinity, Vec3.Zero, 5f);
        }
        Assert.Equal(1f, body.Mass);
        Assert.Equal(0f, body.Drag);
        Assert.Equal(4, world.Log.Entries.Count(e => e.Level == LogLevel.Warning));
        // A refused force must not stay queued either, or this step would turn the velocity into
        // NaN.
        world.Step(StepSeconds);
        Assert.Equal(Vec3.Zero, body.Velocity);

        // Writing the transform bypasses the body's own checks, so the step itself has to cope
        // with the NaN. This comes after the warning count because it logs further warnings.
        body.Transform.Position = new Vec3(float.NaN, 0f, 0f);
        Ball(world, "neighbour", new Vec3(0.5f, 0f, 0f), 0.5f);
        world.Step(StepSeconds);
        world.Step(StepSeconds);
        Assert.True(world.Log.Contains(LogLevel.Warning, "is not finite; the body is left out of physics"));
        Assert.True(world.Log.Contains(LogLevel.Warning, "cannot be placed"));
    }
}
