/*
 * Holds the world's sphere and ray queries against GridQueries, which walks the grid buckets
 * directly. Two seeded theories start with 120 colliders from Make, let Churn alter them before
 * each of 40 steps, and query after every step; a smaller test changes an attachment between two
 * queries. BucketWalk supplies the reference for spheres, and BruteForce checks that reference
 * without using the grid. One Random feeds scene, changes and queries, so a seed replays the same
 * run and an added or moved draw shifts everything after it.
 */
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Physics;
using static TankArena.Platform.Tests.Physics.PhysicsScene;

namespace TankArena.Platform.Tests.Physics;

/// <summary>
/// Sphere overlaps read packed per-layer copies of the grid buckets. They must list exactly what the walk over
/// the buckets themselves lists, in the same order, while the scene churns between queries: colliders moving
/// within and across cells, joining and leaving, changing layer, shape and attachment.
/// </summary>
public class LayerViewTests
{
    private const int TankLayer = 8, WallLayer = 9, PickupLayer = 10;
    /// <summary>
    /// The last mask, -1, has every bit set and so takes in all layers; the others pick one layer
    /// or a pair that Churn moves colliders between.
    /// </summary>
    private static readonly int[] Masks =
    {
        1 << TankLayer,
        (1 << TankLayer) | (1 << PickupLayer),
        1 << WallLayer,
        -1,
    };

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Views_list_what_the_bucket_walk_lists_in_its_order_while_the_scene_churns(int seed)
    {
        var random = new Random(seed);
        var world = new World();
        var colliders = new List<Collider>();
        for (int i = 0; i < 120; i++) colliders.Add(Make(world, random, i));
        // Large enough never to fill: 120 colliders plus at most one more in each of 40 frames
        // gives 160, so a full buffer cannot cut a list short.
        var hits = new OverlapHit[256];
        for (int frame = 0; frame < 40; frame++)
        {
            Churn(world, random, colliders);
            world.Step(StepSeconds);
            for (int q = 0; q < 30; q++)
            {
                var centre = new Vec3(Next(random, -50f, 50f), Next(random, -2f, 3f), Next(random, -50f, 50f));
                // Small radii test single cells, large ones many cells and hash-sharing buckets.
                float radius = random.Next(3) switch { 0 => Next(random, 0f, 3f), 1 => Next(random, 3f, 20f), _ => Next(random, 20f, 45f) };
                int mask = Masks[random.Next(Masks.Length)];
                bool triggers = random.Next(2) == 0;
                int count = world.Physics.OverlapSphere(centre, radius, mask, hits, triggers);
                var expected = BucketWalk(world, centre, radius, mask, triggers);
                Assert.Equal(expected.Select(c => c.Owner.Name), hits.Take(count).Select(h => h.Collider.Owner.Name));
                Assert.Equal(expected.Select(c => c.Attachment), hits.Take(count).Select(h => h.Attachment));
                // The bucket walk is itself checked here, so a mistake shared by it and the views
                // would still show. Only the names count, sorted, because a brute-force pass knows
                // nothing of bucket order.
                Assert.Equal(BruteForce(colliders, centre, radius, mask, triggers), expected.Select(c => c.Owner.Name).Order());
            }
        }
    }

    /// <summary>
    /// Raycast gets the direction at its random length while the bucket walk gets it normalised by
    /// hand, so a match also shows that the public call scales it the same way.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void Rays_through_the_views_hit_what_the_bucket_walk_hits_while_the_scene_churns(int seed)
    {
        var random = new Random(seed);
        var world = new World();
        var colliders = new List<Collider>();
        for (int i = 0; i < 120; i++) colliders.Add(Make(world, random, i));
        int hitsSeen = 0;
        for (int frame = 0; frame < 40; frame++)
        {
            Churn(world, random, colliders);
            world.Step(StepSeconds);
            // Enough rays per frame that a view changed since its last copy is both walked around and copied again.
            for (int q = 0; q < 40; q++)
            {
                var origin = new Vec3(Next(random, -70f, 70f), Next(random, -1f, 2f), Next(random, -70f, 70f));
                var direction = new Vec3(Next(random, -1f, 1f), Next(random, -0.1f, 0.1f), Next(random, -1f, 1f));
                // The direction is divided by its length below, so one that is nearly zero is
                // swapped for the x axis.
                if (direction.Length < 1e-2f) direction = new Vec3(1f, 0f, 0f);
                float length = random.Next(4) == 0 ? float.PositiveInfinity : Next(random, 1f, 90f);
                int mask = Masks[random.Next(Masks.Length)];
                bool triggers = random.Next(2) == 0;
                bool found = world.Physics.Raycast(origin, direction, out var hit, length, mask, triggers);
                var registry = world.Physics.Registry;
                registry.EnsureFresh();
                var unit = direction.ToNumerics() / direction.Length;
                bool expected = GridQueries.RaycastBuckets(registry, origin.ToNumerics(), unit, length, mask, triggers, out var want);
                Assert.Equal(expected, found);
                if (!found) continue;
                hitsSeen++;
                Assert.Same(want.Collider, hit.Collider);
                // Distances are compared by their bits, so a view that reaches the hit by slightly
                // different arithmetic fails even when the rounding looks harmless.
                Assert.Equal(BitConverter.SingleToInt32Bits(want.Distance), BitConverter.SingleToInt32Bits(hit.Distance));
                Assert.Equal(want.Point, hit.Point);
                Assert.Equal(want.Normal, hit.Normal);
            }
        }
        // Guards against an empty pass: if nearly all of the 1600 rays missed, the loop would have
        // compared little beyond two false answers.
        Assert.True(hitsSeen > 100, $"only {hitsSeen} rays hit anything");
    }

    /// <summary>
    /// No step runs between the two queries, so the new attachment has to reach the second one
    /// without a physics refresh. The first query matters too: it reads the null before the change,
    /// when a packed copy could already hold it.
    /// </summary>
    [Fact]
    public void An_attachment_set_after_joining_is_handed_back_by_the_next_query()
    {
        var world = new World();
        var tank = Sphere(world, "tank", new Vec3(2f, 0f, 0f), 1f, TankLayer);
        var hits = new OverlapHit[4];
        Assert.Equal(1, world.Physics.OverlapSphere(Vec3.Zero, 5f, LayerMask.Of(TankLayer), hits));
        Assert.Null(hits[0].Attachment);
        tank.Attachment = "record";
        Assert.Equal(1, world.Physics.OverlapSphere(Vec3.Zero, 5f, LayerMask.Of(TankLayer), hits));
        Assert.Equal("record", hits[0].Attachment);
    }

    /// <summary>
    /// Half the colliders are tanks and the rest split between walls and pickups; half are spheres,
    /// the only shape that can start as a trigger. About a third begin with an attachment.
    /// </summary>
    private static Collider Make(World world, Random random, int i)
    {
        var at = new Vec3(Next(random, -60f, 60f), Next(random, -1f, 2f), Next(random, -60f, 60f));
        int layer = random.Next(4) switch { 0 => WallLayer, 1 => PickupLayer, _ => TankLayer };
        Collider c = random.Next(4) switch
        {
            0 => Box(world, "c" + i, at, new Vec3(Next(random, 0.5f, 12f), 2f, Next(random, 0.5f, 12f)), layer, yaw: Next(random, 0f, 90f)),
            1 => Capsule(world, "c" + i, at, Next(random, 0.3f, 1.5f), Next(random, 1f, 6f), direction: random.Next(3), layer: layer),
            _ => Sphere(world, "c" + i, at, Next(random, 0.3f, 3f), layer, trigger: random.Next(5) == 0),
        };
        if (random.Next(3) == 0) c.Attachment = "a" + i;
        return c;
    }

    /// <summary>
    /// Each collider gets one roll of 20: 0 to 7 nudge it, 8 to 13 each make one other change, and
    /// 14 to 19 leave it alone, as does a 12 on anything but a sphere. Unchanged colliders
    /// therefore sit beside changed ones in the same frame.
    /// </summary>
    private static void Churn(World world, Random random, List<Collider> colliders)
    {
        foreach (var c in colliders)
        {
            int what = random.Next(20);
            var t = c.Owner.Transform;
            if (what < 8) t.Position += new Vec3(Next(random, -3f, 3f), 0f, Next(random, -3f, 3f)); // mostly within a cell
            else if (what == 8) t.Position = new Vec3(Next(random, -60f, 60f), t.Position.Y, Next(random, -60f, 60f));
            else if (what == 9) c.Owner.SetActive(!c.Owner.ActiveSelf);
            else if (what == 10) c.Owner.Layer = random.Next(2) == 0 ? TankLayer : PickupLayer;
            else if (what == 11) c.Attachment = random.Next(2) == 0 ? null : "b" + random.Next(100);
            else if (what == 12 && c is SphereCollider s) s.Radius = Next(random, 0.3f, 6f);
            else if (what == 13) c.IsTrigger = !c.IsTrigger;
        }
        // Joining and leaving wait until the loop is over, because a List may not change while it
        // is enumerated.
        if (random.Next(4) == 0) colliders.Add(Make(world, random, colliders.Count));
        if (random.Next(4) == 0)
        {
            var gone = colliders[random.Next(colliders.Count)];
            colliders.Remove(gone);
            world.Destroy(gone.Owner);
        }
    }

    private static List<Collider> BucketWalk(World world, Vec3 centre, float radius, int mask, bool triggers)
    {
        var found = new List<Collider>();
        var registry = world.Physics.Registry;
        // The walk reads the registry directly, so pending changes are brought in first.
        registry.EnsureFresh();
        var sink = new GridQueries.ListSink(found);
        GridQueries.OverlapBuckets(registry, centre.ToNumerics(), radius, mask, triggers, ref sink);
        return found;
    }

    /// <summary>Every live collider tested on its own, as names in a fixed order.</summary>
    private static IEnumerable<string> BruteForce(List<Collider> colliders, Vec3 centre, float radius, int mask, bool triggers) =>
        colliders
            .Where(c => c.IsRegistered && c.ShapeValid && (mask & (1 << c.CachedLayer)) != 0 && (triggers || !c.IsTrigger))
            .Where(c => ShapeMath.SphereOverlaps(c.Shape, centre.ToNumerics(), radius))
            .Select(c => c.Owner.Name)
            .Order();

    /// <summary>
    /// The result starts at min and can round up to max itself when the double is narrowed to
    /// float.
    /// </summary>
    private static float Next(Random random, float min, float max) => min + (float)random.NextDouble() * (max - min);
}
