/*
 * Drives NavMeshAgent components through a stepped World and checks planning, motion, avoidance,
 * settings and warnings. The Agent helper configures an agent before it joins the world,
 * SetDestination plans at once, and RunUntil then steps the world by 0.02 s while a callback
 * samples position or velocity. HasPath turns false on arrival, which is how most tests know the
 * drive is over. RunUntil also returns quietly when its time is up, so tests assert HasPath
 * afterwards to tell arrival from a timeout. A condition of () => false simply lets the given time
 * pass.
 */
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Navigation;
using TankArena.Platform.Services;
using static TankArena.Platform.Tests.Navigation.NavFixtures;

namespace TankArena.Platform.Tests.Navigation;

public class NavMeshAgentTests
{
    [Theory]
    [InlineData(0f, true)]
    [InlineData(2f, true)]
    [InlineData(0f, false)]
    public void An_agent_round_a_wall_reaches_its_destination_and_stops_within_the_stopping_distance(float stoppingDistance, bool autoBraking)
    {
        var mesh = Mesh(WallWithGap);
        var world = WorldWith(mesh);
        var agent = Agent(world, new Vec3(-6f, 0f, -5f), configure: a =>
        {
            a.StoppingDistance = stoppingDistance;
            a.AutoBraking = autoBraking;
        });
        var goal = new Vec3(-6f, 0f, 5f);

        Assert.True(agent.SetDestination(goal));
        // The path is there as soon as SetDestination returns, before the world has taken a step.
        Assert.Equal(NavPathStatus.Complete, agent.Path.Status);
        Assert.True(agent.HasPath);
        bool alwaysOnMesh = true;
        // Looks at the position after every step, so a brief cut across the wall would be caught
        // too.
        RunUntil(world, () => !agent.HasPath, 20f, () => alwaysOnMesh &= mesh.IsOnMesh(agent.Transform.Position));

        Assert.False(agent.HasPath);
        Assert.True(alwaysOnMesh, "the agent left the walkable area");
        float left = Flat(agent.Transform.Position, goal);
        // A stopping distance of 2 allows 1.9 to 2.05, and one of 0 allows at most 0.05.
        Assert.InRange(left, Math.Max(0f, stoppingDistance - 0.1f), stoppingDistance + 0.05f);
        Assert.Equal(0f, agent.CurrentSpeed);
        // Destination keeps the goal after arrival, even when the agent stopped short of it.
        Assert.Equal(goal, agent.Destination);

        // Standing still afterwards: nothing drifts.
        var rest = agent.Transform.Position;
        world.Step(0.5f);
        Assert.Equal(rest, agent.Transform.Position);
    }

    [Fact]
    public void Driving_respects_speed_and_acceleration_and_brakes_for_the_end()
    {
        var world = WorldWith(Mesh());
        var agent = Agent(world, new Vec3(-8f, 0f, 0f), configure: a =>
        {
            a.Speed = 4f;
            a.Acceleration = 8f;
        });
        // At 8 units/s² the agent needs 0.5 s and 1 unit to reach 4, and as much to brake, so the
        // 16-unit trip leaves room for full speed.
        agent.SetDestination(new Vec3(8f, 0f, 0f));

        float previous = 0f, top = 0f;
        bool accelerationKept = true;
        RunUntil(world, () => !agent.HasPath, 10f, () =>
        {
            float speed = agent.CurrentSpeed;
            // One step may change the speed by 8 * 0.02 = 0.16, in braking as in speeding up; the
            // rest is for rounding.
            accelerationKept &= MathF.Abs(speed - previous) <= 8f * 0.02f + 1e-3f;
            top = MathF.Max(top, speed);
            previous = speed;
        });

        Assert.True(accelerationKept, "speed changed faster than the acceleration allows");
        Assert.Equal(4f, top, 0.01f);
        Assert.Equal(8f, agent.Transform.Position.X, 0.01f);
    }

    [Fact]
    public void Corners_are_followed_smoothly_without_turning_back_and_forth()
    {
        var world = WorldWith(Mesh(WallWithGap));
        var agent = Agent(world, new Vec3(-6f, 0f, -5f), configure: a => a.Speed = 6f);
        agent.SetDestination(new Vec3(-6f, 0f, 5f));

        var headings = new List<float>();
        RunUntil(world, () => !agent.HasPath, 20f, () =>
        {
            var v = agent.Velocity;
            // A heading taken from a velocity near zero is mostly noise, so slow samples are left
            // out.
            if (v.Length > 0.5f) headings.Add(MathF.Atan2(v.X, v.Z) * MathX.Rad2Deg);
        });

        // Heading changes add up to the turn of the way (from about 74° right of +Z to 74° left of it, rounding
        // the wall end), with no wobble on top.
        float total = 0f, net = 0f;
        for (int i = 1; i < headings.Count; i++)
        {
            float d = MathX.DeltaAngle(headings[i - 1], headings[i]);
            total += MathF.Abs(d);
            net += d;
        }
        Assert.False(agent.HasPath);
        Assert.InRange(MathF.Abs(net), 130f, 170f);
        // Turning one way only makes both sums equal. Each swing back adds to total but takes from
        // net, and 15° in all is allowed.
        Assert.True(total <= MathF.Abs(net) + 15f, $"heading wobbled: turned {total:0}° in all for a net {net:0}°");
    }

    [Fact]
    public void The_agent_turns_its_transform_towards_its_motion_at_the_angular_speed()
    {
        var world = WorldWith(Mesh());
        var agent = Agent(world, Vec3.Zero, configure: a => a.AngularSpeed = 90f);
        // The goal is far enough away that the agent is still driving when the heading is read.
        agent.SetDestination(new Vec3(8f, 0f, 0f)); // facing +Z, heading +X: a quarter turn to the right

        world.Step(0.02f);
        float afterOne = agent.Transform.EulerAngles.Y;
        RunUntil(world, () => false, 1.5f);

        // One step at 90° per second turns 90 * 0.02 = 1.8°.
        Assert.Equal(1.8f, afterOne, 0.05f);
        // 1.5 s would be enough for 135°, so this also shows that the turn ends at the heading and
        // doesn't run past it.
        Assert.Equal(90f, agent.Transform.EulerAngles.Y, 0.5f);
    }

    /// <summary>
    /// Exactly in line, neither side is the nearer one to pass on, hence the extra row with a 0.05
    /// offset. Braking from speed 12 takes 12² / (2 * 8) = 9 units at acceleration 8 but only 1.8
    /// at 40, so the tank speed rows can't rely on stopping in time.
    /// </summary>
    public static TheoryData<string, Vec3, Vec3, float, float> Encounters => new()
    {
        // name, start of a (it drives to minus its start), start of b (likewise), speed, acceleration
        { "head on", new Vec3(-8f, 0f, 0f), new Vec3(8f, 0f, 0.05f), 3.5f, 8f },
        { "head on, exactly in line", new Vec3(-8f, 0f, 0f), new Vec3(8f, 0f, 0f), 3.5f, 8f },
        { "head on at tank speed", new Vec3(-8f, 0f, 0f), new Vec3(8f, 0f, 0f), 12f, 8f },
        { "right angle", new Vec3(-7f, 0f, 0f), new Vec3(0f, 0f, -7f), 3.5f, 8f },
        { "right angle at tank speed", new Vec3(-7f, 0f, 0f), new Vec3(0f, 0f, -7f), 12f, 8f },
        { "right angle, quick to turn", new Vec3(-7f, 0f, 0f), new Vec3(0f, 0f, -7f), 12f, 40f },
        { "right angle, off centre", new Vec3(-7f, 0f, 0f), new Vec3(0.7f, 0f, -7f), 3.5f, 8f },
    };

    [Theory]
    [MemberData(nameof(Encounters))]
    public void Agents_that_meet_keep_apart_without_weaving(string because, Vec3 startA, Vec3 startB, float speed, float acceleration)
    {
        var world = WorldWith(Mesh());
        void Tune(NavMeshAgent x) => (x.Radius, x.Speed, x.Acceleration) = (1f, speed, acceleration);
        var a = Agent(world, startA, "a", Tune);
        var b = Agent(world, startB, "b", Tune);
        // Each drives through the other's start to the mirror image of its own.
        a.SetDestination(-startA with { Z = startA.Z });
        // An X of 8 marks the head-on rows, where b crosses along X. Otherwise only Z is mirrored:
        // (0.7, 0, -7) drives to (0.7, 0, 7).
        b.SetDestination(startB.X == 8f ? startB with { X = -8f } : startB with { Z = -startB.Z });

        float closest = float.PositiveInfinity;
        // Counted for agent a only; b matters just for the distance and for arriving.
        int reversals = 0;
        float lastTurn = 0f;
        float? lastHeading = null;
        RunUntil(world, () => !a.HasPath && !b.HasPath, 20f, () =>
        {
            closest = MathF.Min(closest, Flat(a.Transform.Position, b.Transform.Position));
            // Skips slow moments, where the heading means little, and keeps the last good heading
            // for the next comparison.
            if (a.CurrentSpeed < 0.5f) return;
            float heading = MathF.Atan2(a.Velocity.X, a.Velocity.Z) * MathX.Rad2Deg;
            if (lastHeading is float previous)
            {
                float turn = MathX.DeltaAngle(previous, heading);
                // Turns of 0.3° or less neither count nor replace lastTurn, so tiny jitter can't
                // pose as a reversal.
                if (MathF.Abs(turn) > 0.3f)
                {
                    // A negative product means the turn changed sides. lastTurn starts at 0, so
                    // the first turn never counts.
                    if (turn * lastTurn < 0f) reversals++;
                    lastTurn = turn;
                }
            }
            lastHeading = heading;
        });

        Assert.False(a.HasPath || b.HasPath, because);
        // The radii add up to 2, and an overlap of 0.1 is tolerated.
        Assert.True(closest >= 1.9f, $"{because}: came within {closest:0.00} (radii 1 + 1)");
        // Swerving out, coming back and straightening up already makes two reversals.
        Assert.True(reversals <= 4, $"{because}: turned back and forth {reversals} times");
    }

    [Fact]
    public void An_agent_drives_round_one_that_stands_in_its_way()
    {
        var world = WorldWith(Mesh());
        // Has no destination, so it can't be expected to make way; the mover has to do all the
        // avoiding.
        var standing = Agent(world, new Vec3(0f, 0f, 0f), "standing", x => x.Radius = 1f);
        var mover = Agent(world, new Vec3(-8f, 0f, 0f), "mover", x => x.Radius = 1f);
        mover.SetDestination(new Vec3(8f, 0f, 0f));

        float closest = float.PositiveInfinity;
        RunUntil(world, () => !mover.HasPath, 20f,
            () => closest = MathF.Min(closest, Flat(mover.Transform.Position, standing.Transform.Position)));

        Assert.False(mover.HasPath);
        Assert.True(closest >= 1.8f, $"came within {closest:0.00}");
        // The standing agent must not be nudged aside, not even slightly.
        Assert.Equal(Vec3.Zero, standing.Transform.Position);
    }

    [Fact]
    public void With_position_writing_off_the_transform_stays_put_until_writing_is_switched_on_again()
    {
        var world = WorldWith(Mesh());
        var agent = Agent(world, new Vec3(-8f, 0f, 0f));
        // From here the agent's own Position and its transform part ways.
        agent.UpdatePosition = false;
        agent.SetDestination(new Vec3(8f, 0f, 0f));

        RunUntil(world, () => false, 1f);

        Assert.Equal(new Vec3(-8f, 0f, 0f), agent.Transform.Position);
        // At the default speed 3.5 and acceleration 8, one second covers about 2.7 units, to
        // roughly x = -5.3.
        Assert.True(agent.Position.X > -6f, "the agent moves on its own even so");

        // Meanwhile something else moves the transform; switched back on, the agent carries on from there.
        agent.Transform.Position = new Vec3(0f, 0f, 4f);
        // Switched on after the transform was moved: the agent must take over that place and not
        // pull the transform back to its own.
        agent.UpdatePosition = true;
        world.Step(0.02f);
        // One step covers at most 3.5 * 0.02 = 0.07, so being within 0.2 means the agent started
        // from the new place.
        Assert.True(Flat(agent.Transform.Position, new Vec3(0f, 0f, 4f)) < 0.2f);
        RunUntil(world, () => !agent.HasPath, 10f);
        // The destination outlives the switch, and nobody sets it again.
        Assert.True(Flat(agent.Transform.Position, new Vec3(8f, 0f, 0f)) < 0.05f);
    }

    [Fact]
    public void The_agent_keeps_the_height_of_its_transform()
    {
        var world = WorldWith(Mesh());
        var agent = Agent(world, new Vec3(-5f, 0.6f, 0f));
        agent.SetDestination(new Vec3(5f, 0f, 0f));

        RunUntil(world, () => !agent.HasPath, 10f);

        // Arrival takes X and Z from the goal but leaves the height at 0.6, not the goal's 0.
        Assert.Equal(new Vec3(5f, 0.6f, 0f), agent.Transform.Position);
    }

    [Fact]
    public void Changing_the_radius_changes_avoidance_but_not_the_mesh()
    {
        var mesh = Mesh(WallWithGap);
        var world = WorldWith(mesh);
        int walkable = mesh.WalkableCellCount;
        var agent = Agent(world, new Vec3(-6f, 0f, -5f));

        // The free gap runs from 6.5 to 10, far too narrow for a radius of 3, so a complete path
        // shows that planning ignores this value.
        agent.Radius = 3f;
        Assert.True(agent.SetDestination(new Vec3(-6f, 0f, 5f)));

        Assert.Same(mesh, world.Navigation.Mesh);
        Assert.Equal(walkable, mesh.WalkableCellCount);
        Assert.Equal(3f, agent.Radius);
        Assert.Equal(NavPathStatus.Complete, agent.Path.Status); // still planned on the mesh baked for 0.5
    }

    [Fact]
    public void Destination_reads_back_the_own_position_until_one_is_set_and_after_a_reset()
    {
        var world = WorldWith(Mesh());
        var agent = Agent(world, new Vec3(2f, 0f, 3f));

        Assert.Equal(new Vec3(2f, 0f, 3f), agent.Destination);
        Assert.False(agent.HasPath);
        // Path can be read before anything is planned; it is then Invalid, not null.
        Assert.Equal(NavPathStatus.Invalid, agent.Path.Status);

        agent.Destination = new Vec3(-4f, 0f, -4f);
        Assert.Equal(new Vec3(-4f, 0f, -4f), agent.Destination);
        Assert.True(agent.HasPath);

        // Moves the agent off its starting point, so the reset has to report where it is now and
        // not where it began.
        RunUntil(world, () => false, 0.5f);
        agent.ResetPath();
        Assert.False(agent.HasPath);
        Assert.Equal(agent.Transform.Position, agent.Destination);
    }

    [Fact]
    public void A_destination_that_cannot_be_reached_takes_the_agent_to_the_nearest_reachable_point()
    {
        var mesh = Mesh(Pen);
        var world = WorldWith(mesh);
        var agent = Agent(world, new Vec3(-8f, 0f, -8f));
        var inside = new Vec3(5f, 0f, 5f);

        // True even though the goal is shut in: a partial path counts as accepted.
        Assert.True(agent.SetDestination(inside));

        Assert.Equal(NavPathStatus.Partial, agent.Path.Status);
        // Reads back the end of the partial path, not the point that was asked for.
        var readBack = agent.Destination;
        Assert.NotEqual(inside, readBack);
        Assert.True(mesh.IsOnMesh(readBack));
        RunUntil(world, () => !agent.HasPath, 20f);
        Assert.True(Flat(agent.Transform.Position, readBack) < 0.05f);
    }

    [Fact]
    public void Calculating_a_path_does_not_change_what_the_agent_follows()
    {
        var world = WorldWith(Mesh(Pen));
        var agent = Agent(world, new Vec3(-8f, 0f, -8f));
        // Differs from both probe goals, so a probe that leaked into the agent would show in
        // Destination.
        agent.SetDestination(new Vec3(-8f, 0f, 8f));
        var probe = new NavPath();

        Assert.True(agent.CalculatePath(new Vec3(5f, 0f, 5f), probe));
        Assert.Equal(NavPathStatus.Partial, probe.Status);
        // Reuses the probe, whose Partial status must give way to Complete.
        Assert.True(agent.CalculatePath(new Vec3(8f, 0f, 8f), probe));
        Assert.Equal(NavPathStatus.Complete, probe.Status);
        // The agent's CalculatePath takes no start; it plans from where the agent is.
        Assert.Equal(new Vec3(-8f, 0f, -8f), probe.GetCorner(0));

        Assert.Equal(new Vec3(-8f, 0f, 8f), agent.Destination);
        Assert.Equal(NavPathStatus.Complete, agent.Path.Status);
    }

    [Fact]
    public void Enabling_places_the_agent_where_its_transform_was_moved_while_it_was_off()
    {
        var world = WorldWith(Mesh());
        var agent = Agent(world, new Vec3(-8f, 0f, -8f));
        agent.SetDestination(new Vec3(8f, 0f, -8f));
        // Gets the agent moving and away from its start, so a position or path kept across the
        // pause would be noticed.
        RunUntil(world, () => false, 0.5f);

        agent.Owner.SetActive(false);            // killed
        agent.Transform.Position = new Vec3(6f, 0f, 6f);
        agent.Owner.SetActive(true);             // respawned somewhere else
        world.Step(0.02f);

        Assert.True(agent.IsOnNavMesh);
        // The old path is gone after switching off and on, so a respawned agent waits for a new
        // destination.
        Assert.False(agent.HasPath);
        Assert.Equal(new Vec3(6f, 0f, 6f), agent.Transform.Position);
        Assert.Equal(new Vec3(6f, 0f, 6f), agent.Destination);
    }

    [Fact]
    public void A_transform_pushed_into_an_obstacle_is_held_at_its_edge()
    {
        var mesh = Mesh(Box(0f, 0f, 1f, 1f));
        var world = WorldWith(mesh);
        var agent = Agent(world, new Vec3(-3f, 0f, 0f));
        // Lets the agent take its place on the mesh before the transform is moved from outside.
        world.Step(0.02f);

        agent.Transform.Position = new Vec3(-0.5f, 0f, 0.3f); // a script drives it straight in
        world.Step(0.02f);

        var p = agent.Transform.Position;
        Assert.True(mesh.IsOnMesh(p));
        // The box is blocked out to -1.5. Only the part of the push that goes into it is lost, and
        // Z keeps its 0.3.
        Assert.InRange(p.X, -1.6f, -1.5f);
        Assert.Equal(0.3f, p.Z, 0.01f);
    }

    [Fact]
    public void Disabled_or_without_a_mesh_the_agent_plans_nothing_and_says_so()
    {
        var world = new World();
        var agent = Agent(world, new Vec3(1f, 0f, 1f));

        // With no mesh the call is refused but does not throw, and a warning goes to the world's
        // log.
        Assert.False(agent.SetDestination(new Vec3(3f, 0f, 3f)));
        Assert.False(agent.IsOnNavMesh);
        Assert.False(world.Navigation.SamplePosition(Vec3.Zero, 5f, out _));
        Assert.True(world.Log.Contains(LogLevel.Warning, "navigation mesh"));

        world.Navigation.Mesh = Mesh();
        // A mesh set later is picked up on the next step, without spawning the agent again.
        world.Step(0.02f);
        Assert.True(agent.IsOnNavMesh);
        agent.Enabled = false;
        // Disabled, the agent refuses to plan but still stores the point, which the last assertion
        // reads back.
        Assert.False(agent.SetDestination(new Vec3(3f, 0f, 3f)));
        Assert.False(agent.HasPath);
        Assert.Equal(new Vec3(3f, 0f, 3f), agent.Destination); // kept for reading
    }

    [Fact]
    public void Bad_numbers_are_refused_with_one_warning_and_change_nothing()
    {
        var world = WorldWith(Mesh());
        var agent = Agent(world, new Vec3(1f, 0f, 1f));
        // A good destination to begin with, so the end of the test can show that the bad calls
        // left it alone.
        agent.SetDestination(new Vec3(5f, 0f, 5f));

        for (int i = 0; i < 10; i++)
        {
            Assert.False(agent.SetDestination(new Vec3(float.NaN, 0f, 0f)));
            Assert.False(agent.Warp(new Vec3(0f, float.PositiveInfinity, 0f)));
            Assert.False(world.Navigation.SamplePosition(new Vec3(0f, 0f, 0f), float.NaN, out _));
        }
        agent.Speed = float.NaN;
        agent.Radius = -1f;

        // Thirty refused calls from three different methods leave exactly one entry with this
        // text, so a script that repeats a mistake each frame can't flood the log.
        Assert.Single(world.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("must be finite"));
        Assert.Single(world.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("Speed"));
        // Refused values leave the earlier ones in place, here the defaults.
        Assert.Equal((3.5f, 0.5f), (agent.Speed, agent.Radius));
        Assert.Equal(new Vec3(5f, 0f, 5f), agent.Destination);
        Assert.True(agent.HasPath);
    }

    [Fact]
    public void A_bad_setting_made_before_the_agent_joins_a_world_is_reported_when_it_does()
    {
        var world = WorldWith(Mesh());
        // The helper runs configure before the component is added and spawned, when the agent has
        // no world log to write to. The warning must be held back until it joins.
        var agent = Agent(world, Vec3.Zero, configure: a => a.Acceleration = float.NegativeInfinity);

        Assert.Equal(8f, agent.Acceleration);
        Assert.True(world.Log.Contains(LogLevel.Warning, "Acceleration"));
    }

    [Fact]
    public void Warp_moves_the_agent_and_plans_its_path_again_from_there()
    {
        var world = WorldWith(Mesh(WallWithGap));
        var agent = Agent(world, new Vec3(-6f, 0f, -5f));
        agent.SetDestination(new Vec3(-6f, 0f, 5f));

        // Lands on the goal's side of the wall, where the old path round its end no longer fits.
        Assert.True(agent.Warp(new Vec3(-6f, 0f, 3f)));

        Assert.Equal(new Vec3(-6f, 0f, 3f), agent.Transform.Position);
        // Planned again inside Warp itself, as no step has run since.
        Assert.Equal(2, agent.Path.CornerCount); // now in plain view of the goal
        // A point far off the floor is refused.
        Assert.False(agent.Warp(new Vec3(40f, 0f, 40f)));
    }

    [Fact]
    public void Stopped_agents_slow_down_and_keep_their_path()
    {
        var world = WorldWith(Mesh());
        var agent = Agent(world, new Vec3(-8f, 0f, 0f));
        agent.SetDestination(new Vec3(8f, 0f, 0f));
        RunUntil(world, () => false, 1f);

        agent.IsStopped = true;
        // Braking from 3.5 at 8 units/s² takes about 0.44 s, so the agent is at rest well within
        // the second.
        RunUntil(world, () => false, 1f);
        var held = agent.Transform.Position;
        // A longer step than usual would make any leftover speed show.
        world.Step(0.1f);

        Assert.Equal(held, agent.Transform.Position);
        Assert.True(agent.HasPath);
        // Letting go is enough: the kept path is followed again without a new SetDestination.
        agent.IsStopped = false;
        RunUntil(world, () => !agent.HasPath, 10f);
        Assert.True(Flat(agent.Transform.Position, new Vec3(8f, 0f, 0f)) < 0.05f);
    }
}
