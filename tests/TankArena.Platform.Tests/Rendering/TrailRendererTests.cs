/*
 * Checks the points a moving trail records: when one is added, when it expires, and what is left
 * when its object is reused. Most tests take a world, trail and mover from one helper, step the
 * world at 60 frames a second and read the points from oldest to newest. The reuse test runs the
 * same two shots through a pooled and an unpooled template and compares them frame by frame. No
 * world is shared between tests.
 */
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Rendering;

namespace TankArena.Platform.Tests.Rendering;

public class TrailRendererTests
{
    /// <summary>
    /// Moves its object at a constant velocity, so the distance covered per frame, and with it the
    /// number of points, can be worked out beforehand.
    /// </summary>
    private sealed class Mover : Component
    {
        public Vec3 Velocity;
        protected internal override void OnUpdate() => Transform.Position += Velocity * Time.DeltaTime;
    }

    /// <summary>
    /// Adds the components to an object already in the world, so the trail has its start point at
    /// the origin before the first step. An unwatched world skips cosmetics, which leaves the trail
    /// disabled.
    /// </summary>
    private static (World World, TrailRenderer Trail, Mover Mover) Setup(float speed, float lifetime = 0.5f, float minDistance = 0.1f, bool watched = true)
    {
        var world = new World(new WorldOptions { SkipCosmetics = !watched });
        var obj = world.CreateObject("Shot");
        var mover = obj.AddComponent(new Mover { Velocity = new Vec3(0f, 0f, speed) });
        var trail = obj.AddComponent(new TrailRenderer { Time = lifetime, MinVertexDistance = minDistance });
        return (world, trail, mover);
    }

    [Fact]
    public void A_world_nobody_watches_records_no_trail_and_the_object_still_moves()
    {
        var (world, trail, _) = Setup(speed: 12f, watched: false);
        for (int i = 0; i < 30; i++) world.Step(1f / 60f);
        Assert.Equal(0, trail.PointCount);
        Assert.False(trail.Enabled);
        // 30 steps are half a second, and 12 × 0.5 = 6: skipping the trail must not touch the
        // movement.
        Assert.Equal(6f, trail.Transform.Position.Z, 3);
    }

    [Fact]
    public void Points_are_added_only_after_moving_the_minimum_distance()
    {
        var (world, trail, _) = Setup(speed: 3f, minDistance: 0.1f); // 0.05 per frame at 60 fps
        Assert.Equal(1, trail.PointCount); // the start point
        // The first step covers 0.05, short of the minimum of 0.1; the second brings the distance
        // since the last point to 0.1 and adds one.
        world.Step(1f / 60f);
        Assert.Equal(1, trail.PointCount);
        world.Step(1f / 60f);
        Assert.Equal(2, trail.PointCount);
        Assert.Equal(0.1f, trail.GetPoint(1).Z - trail.GetPoint(0).Z, 4);
    }

    [Fact]
    public void Old_points_fall_off_and_a_stopped_trail_empties()
    {
        var (world, trail, mover) = Setup(speed: 12f, lifetime: 0.5f);
        // At 12 units a second each frame covers 0.2, more than the minimum distance, so every
        // frame adds a point and 0.5 s holds about 30.
        for (int i = 0; i < 120; i++) world.Step(1f / 60f);
        // About 0.5 s of points at one a frame.
        Assert.InRange(trail.PointCount, 29, 31);
        for (int i = 0; i < trail.PointCount; i++) Assert.True(trail.GetPointAge(i) <= 0.5f + 1e-4f);

        mover.Velocity = Vec3.Zero;
        // 40 steps last 0.67 s, longer than the 0.5 s lifetime, so every point of the flight has
        // expired. One point may remain where the object stands, and clearing removes that one
        // too.
        for (int i = 0; i < 40; i++) world.Step(1f / 60f);
        Assert.True(trail.PointCount <= 1);
        trail.Clear();
        Assert.Equal(0, trail.PointCount);
    }

    [Fact]
    public void A_steady_trail_wraps_its_ring_without_growing()
    {
        var (world, trail, _) = Setup(speed: 30f, lifetime: 0.4f);
        for (int i = 0; i < 120; i++) world.Step(1f / 60f); // warm up: the ring reaches its working size
        int capacity = trail.Capacity;
        var before = trail.GetPoint(trail.PointCount - 1);

        // Each frame adds a point and about 24 are alive at once, so 600 more go round the ring
        // many times. An unchanged capacity shows that expired slots are used again.
        for (int i = 0; i < 600; i++) world.Step(1f / 60f);

        Assert.Equal(capacity, trail.Capacity);
        // Oldest to newest stays in order across the wrap.
        for (int i = 1; i < trail.PointCount; i++) Assert.True(trail.GetPoint(i).Z > trail.GetPoint(i - 1).Z);
        Assert.True(trail.GetPoint(trail.PointCount - 1).Z > before.Z);
    }

    [Fact]
    public void A_trail_placed_after_it_was_made_starts_where_it_was_placed_not_at_the_origin()
    {
        var world = new World();
        var obj = world.CreateObject("Shot");
        var trail = obj.AddComponent(new TrailRenderer());
        // The trail is made while the object is at the origin. Moving it before the first step
        // must replace that start point, or a streak would run from the origin to the real
        // starting place.
        obj.Transform.Position = new Vec3(5f, 1f, 5f);
        world.Step(1f / 60f);
        Assert.Equal(1, trail.PointCount);
        Assert.Equal(new Vec3(5f, 1f, 5f), trail.GetPoint(0));
    }

    private static Template FlyingShot(bool pooled) => new("Shot", world =>
    {
        var obj = world.CreateDetached("Shot");
        obj.AddComponent(new Mover { Velocity = new Vec3(0f, 0f, 40f) });
        obj.AddComponent(new TrailRenderer { Time = 0.2f });
        return obj;
    }, pooled);

    /// <summary>The trail's points, each frame from the one a second shot is fired in, after a first shot flew far.</summary>
    private static List<Vec3[]> SecondShotPoints(bool pooled)
    {
        // The first shot flies at x = -30 and the second at x = 30, so a point left over from the
        // first life would stand out at once.
        var world = new World();
        var template = FlyingShot(pooled);
        var first = world.Instantiate(template, new Vec3(-30f, 0f, 0f), Quat.Identity);
        for (int i = 0; i < 30; i++) world.Step(1f / 60f); // 20 units of flight
        world.Despawn(first);
        world.Step(1f / 60f);

        var second = world.Instantiate(template, new Vec3(30f, 0f, 0f), Quat.Identity);
        // Confirms that the pool handed back the same object, and that the unpooled template did
        // not; otherwise the comparison would prove nothing about reuse.
        Assert.Equal(pooled, ReferenceEquals(first, second));
        var trail = second.GetComponent<TrailRenderer>()!;
        var frames = new List<Vec3[]>();
        for (int frame = 0; frame < 3; frame++)
        {
            // Copied before the step, so the first entry is the trail as it stands when fired. The
            // copy is needed because stepping changes the trail's points.
            frames.Add(Enumerable.Range(0, trail.PointCount).Select(trail.GetPoint).ToArray());
            world.Step(1f / 60f);
        }
        return frames;
    }

    [Fact]
    public void A_reused_trail_holds_only_its_new_flight_as_a_new_one_does()
    {
        var reused = SecondShotPoints(pooled: true);
        var built = SecondShotPoints(pooled: false);

        // In the frame it is fired a trail holds the muzzle point alone, not where its last life ended.
        Assert.Equal(new[] { new Vec3(30f, 0f, 0f) }, reused[0]);
        for (int frame = 0; frame < built.Count; frame++) Assert.Equal(built[frame], reused[frame]);
    }
}
