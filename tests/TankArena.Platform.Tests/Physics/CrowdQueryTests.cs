using System.Numerics;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Physics;
using static TankArena.Platform.Tests.Physics.PhysicsScene;

namespace TankArena.Platform.Tests.Physics;

/// <summary>
/// A wide crowd read through a layer view, where many cells share a bucket, most colliders straddle cells
/// and a query's sphere reaches into some cells only at a corner: the view must list what the bucket walk
/// lists, in its order, even for colliders the sphere only just touches.
/// </summary>
public class CrowdQueryTests
{
    private const int TankLayer = 8;

    [Theory]
    [InlineData(8f)]
    [InlineData(3f)]
    [InlineData(7.3f)]
    public void A_crowd_lists_what_the_bucket_walk_lists_in_its_order(float cellSize)
    {
        var random = new Random(11);
        var world = new World();
        world.Physics.CellSize = cellSize;
        var centres = new List<Vec3>();
        for (int i = 0; i < 900; i++)
        {
            // Some on cell edges exactly, where a box starts or ends on a cell's border.
            float x = random.Next(5) == 0 ? random.Next(-25, 25) * cellSize : Next(random, -200f, 200f);
            float z = random.Next(5) == 0 ? random.Next(-25, 25) * cellSize : Next(random, -200f, 200f);
            var at = new Vec3(x, 0f, z);
            centres.Add(at);
            if (random.Next(6) == 0) Box(world, "b" + i, at, new Vec3(Next(random, 0.5f, 3f), 1f, Next(random, 0.5f, 3f)), TankLayer, trigger: random.Next(8) == 0);
            else Sphere(world, "s" + i, at, 1.3f, TankLayer).Attachment = i;
        }
        world.Step(StepSeconds);
        var hits = new OverlapHit[1024];
        var mask = LayerMask.Of(TankLayer);
        for (int q = 0; q < 400; q++)
        {
            var centre = centres[random.Next(centres.Count)];
            float radius = random.Next(2) == 0 ? 30f : Next(random, 0.5f, 45f);
            bool triggers = random.Next(2) == 0;
            int count = world.Physics.OverlapSphere(centre, radius, mask, hits, triggers);
            var expected = BucketWalk(world, centre, radius, 1 << TankLayer, triggers);
            Assert.Equal(expected.Select(c => c.Owner.Name), hits.Take(count).Select(h => h.Collider.Owner.Name));
            Assert.Equal(expected.Select(c => c.Attachment), hits.Take(count).Select(h => h.Attachment));
        }
    }

    [Theory]
    [InlineData(2f, 2f)]
    [InlineData(3.25f, -5.5f)]
    [InlineData(-998f, 2002f)]
    public void Balls_and_boxes_the_sphere_just_touches_are_found(float originX, float originZ)
    {
        var world = new World();
        var centre = new Vec3(originX, 0f, originZ);
        const float radius = 30f;
        // Touching exactly on each axis and along a diagonal, where the reached cells lie at a corner; from
        // (2, 2) the first two touch a ball lying wholly in the cell whose border is exactly in reach.
        var balls = new[] { new Vec3(1f, 0f, 0f), new Vec3(-1f, 0f, 0f), new Vec3(0f, 0f, 1f), new Vec3(0f, 0f, -1f), new Vec3(1f, 0f, 1f).Normalized };
        for (int i = 0; i < balls.Length; i++) Sphere(world, "ball" + i, centre + balls[i] * (radius + 1f), 1f, TankLayer);
        Box(world, "box", centre + new Vec3(radius + 1f, 0f, 0f) * -1f + new Vec3(0f, 0f, 13f), new Vec3(2f, 1f, 2f), TankLayer);
        world.Step(StepSeconds);
        var hits = new OverlapHit[16];
        int count = world.Physics.OverlapSphere(centre, radius, LayerMask.Of(TankLayer), hits);
        var expected = BucketWalk(world, centre, radius, 1 << TankLayer, includeTriggers: true);
        Assert.Equal(expected.Select(c => c.Owner.Name), hits.Take(count).Select(h => h.Collider.Owner.Name));
        Assert.Contains("ball0", expected.Select(c => c.Owner.Name));
    }

    /// <summary>Four lanes at once against the tests one at a time, bit for bit, on values near the edge of reach.</summary>
    [Fact]
    public void Packed_box_and_ball_tests_answer_as_the_single_tests_do()
    {
        var random = new Random(5);
        int n = 4096;
        var cols = new float[LayerView.GroupFields][];
        for (int k = 0; k < cols.Length; k++) cols[k] = new float[n];
        var centre = Vector3.Zero;
        const float radius = 30f;
        for (int i = 0; i < n; i++)
        {
            // Boxes and balls scattered around the edge of reach, a few straddling the centre, some flat (zero size).
            var dir = Vector3.Normalize(new Vector3(Next(random, -1f, 1f), Next(random, -0.2f, 0.2f), Next(random, -1f, 1f)) + new Vector3(1e-3f, 0f, 0f));
            float distance = random.Next(4) == 0 ? Next(random, 0f, 40f) : radius + Next(random, -0.01f, 0.01f);
            var near = centre + dir * distance;
            bool edge = random.Next(3) == 0;
            if (edge)
            {
                // A point whose squared distance is the radius's to within a few units in the last place, where
                // only the same operations in the same order give the same answer.
                float ox = Next(random, -20f, 20f), oz = Next(random, -20f, 20f);
                float oy = MathF.Sqrt(radius * radius - ox * ox - oz * oz);
                for (int k = random.Next(-3, 4); k != 0; k -= Math.Sign(k)) oy = k > 0 ? MathF.BitIncrement(oy) : MathF.BitDecrement(oy);
                near = new Vector3(ox, oy, oz);
            }
            var half = edge || random.Next(3) == 0 ? Vector3.Zero : new Vector3(Next(random, 0f, 2f), Next(random, 0f, 1f), Next(random, 0f, 2f));
            var min = near - half;
            var max = near + half;
            if (random.Next(2) == 0) { min = near; max = near + half * 2f; }
            cols[0][i] = min.X; cols[1][i] = min.Y; cols[2][i] = min.Z;
            cols[3][i] = max.X; cols[4][i] = max.Y; cols[5][i] = max.Z;
            bool ball = random.Next(2) == 0;
            var ballCentre = ball ? (min + max) * 0.5f : Vector3.Zero;
            cols[6][i] = ballCentre.X; cols[7][i] = ballCentre.Y; cols[8][i] = ballCentre.Z;
            cols[9][i] = !ball ? float.PositiveInfinity : edge ? 0f : Next(random, 0f, 2f);
        }
        // Four entries to a group, bound by bound: the group's four minimum x, then its four minimum y, ...
        var groups = new float[n * LayerView.GroupFields];
        for (int i = 0; i < n; i++)
            for (int k = 0; k < cols.Length; k++) groups[(i / 4) * LayerView.GroupFields * 4 + k * 4 + i % 4] = cols[k][i];
        int passed = 0, failed = 0;
        for (int group = 0; group < n / 4; group++)
        {
            uint lanes = BoxTest.Passes(groups, group, centre, radius, radius * radius);
            for (int lane = 0; lane < 4; lane++)
            {
                int i = group * 4 + lane;
                bool one = BoxTest.PassesOne(groups, group, lane, centre, radius, radius * radius);
                Assert.Equal(one, ((lanes >> lane) & 1) != 0);
                // And the tests as the bucket walk and the shape test write them.
                var box = new Vector3(cols[0][i], cols[1][i], cols[2][i]);
                var boxMax = new Vector3(cols[3][i], cols[4][i], cols[5][i]);
                Vector3 outside = Vector3.Max(Vector3.Max(box - centre, centre - boxMax), Vector3.Zero);
                float sum = cols[9][i] + radius;
                bool reference = outside.LengthSquared() <= radius * radius
                    && Vector3.DistanceSquared(centre, new Vector3(cols[6][i], cols[7][i], cols[8][i])) <= sum * sum;
                Assert.Equal(reference, one);
                if (one) passed++; else failed++;
            }
        }
        // The cases lie on both sides of the edge.
        Assert.True(passed > n / 8 && failed > n / 8, $"{passed} passed, {failed} failed");
    }

    private static List<Collider> BucketWalk(World world, Vec3 centre, float radius, int mask, bool includeTriggers)
    {
        var found = new List<Collider>();
        var registry = world.Physics.Registry;
        registry.EnsureFresh();
        var sink = new GridQueries.ListSink(found);
        GridQueries.OverlapBuckets(registry, centre.ToNumerics(), radius, mask, includeTriggers, ref sink);
        return found;
    }

    private static float Next(Random random, float min, float max) => min + (float)random.NextDouble() * (max - min);
}
