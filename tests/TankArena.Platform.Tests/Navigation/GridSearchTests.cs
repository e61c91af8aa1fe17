/*
 * Compares GridSearch with a slow but simple Dijkstra search on random grids and checks that one
 * search object can be used again. Grids are flat byte arrays in which 0 is blocked and a cell's
 * index is row times stride plus column. A ring of blocked cells surrounds each grid, which lets
 * neighbours be read without range checks. Costs are compared instead of routes because several
 * routes can be equally cheap: a straight step costs 10 and a diagonal one 14.
 */
using TankArena.Platform.Navigation;

namespace TankArena.Platform.Tests.Navigation;

/// <summary>The jump point search must find paths exactly as cheap as a plain search over every cell.</summary>
public class GridSearchTests
{
    [Theory]
    [InlineData(1, 0.1)]
    [InlineData(2, 0.3)]
    [InlineData(3, 0.45)]
    public void Costs_match_a_plain_search_on_random_grids(int seed, double density)
    {
        var random = new Random(seed);
        for (int trial = 0; trial < 400; trial++)
        {
            // The stride counts the two ring columns: a width of 3 gives 5, and the first inner
            // cell has index 1 * 5 + 1 = 6.
            int width = random.Next(2, 16), depth = random.Next(2, 16), stride = width + 2;
            var walk = new byte[stride * (depth + 2)]; // with the blocked ring round the edge
            for (int j = 0; j < depth; j++)
                for (int i = 0; i < width; i++)
                    walk[(j + 1) * stride + i + 1] = random.NextDouble() < density ? (byte)0 : (byte)1;
            var open = Enumerable.Range(0, walk.Length).Where(c => walk[c] != 0).ToArray();
            if (open.Length < 2) continue;
            // Both draws may pick the same cell; the expected cost is then 0.
            int start = open[random.Next(open.Length)], goal = open[random.Next(open.Length)];

            int expected = PlainCost(walk, stride, start, goal);
            var search = new GridSearch(walk, stride);
            bool found = search.Run(start, goal);

            // PlainCost answers -1 for no way, so this compares reachability before any cost.
            Assert.Equal(expected >= 0, found);
            if (!found) continue;
            var points = search.Points.ToArray();
            Assert.Equal((start, goal), (points[0], points[^1]));
            int cost = 0;
            for (int k = 1; k < points.Length; k++)
            {
                // Points holds only the ends of runs, so every cell between two of them has to be
                // walked here.
                AssertStraightWalkableRun(walk, stride, points[k - 1], points[k]);
                cost += Octile(points[k - 1], points[k], stride);
            }
            Assert.Equal(expected, cost);
        }
    }

    [Fact]
    public void A_search_reuses_its_scratch_between_queries()
    {
        // Two queries on the same grid in a row must not see each other's leftovers.
        int stride = 12;
        var walk = new byte[stride * 12];
        for (int j = 1; j <= 10; j++) for (int i = 1; i <= 10; i++) walk[j * stride + i] = 1;
        // Blocks column 5 in rows 1 to 8, leaving rows 9 and 10 to pass through.
        for (int j = 1; j <= 8; j++) walk[j * stride + 5] = 0; // a wall with a gap at the top
        var search = new GridSearch(walk, stride);

        Assert.True(search.Run(1 * stride + 1, 1 * stride + 10));
        int first = search.PointCount;
        // The same trip backwards must have as many points; costs or parents left from the first
        // run could upset that.
        Assert.True(search.Run(1 * stride + 10, 1 * stride + 1));
        Assert.Equal(first, search.PointCount);
        // Start and goal share a row on one side of the wall, so the two ends are enough.
        Assert.True(search.Run(1 * stride + 1, 1 * stride + 4));
        Assert.Equal(2, search.PointCount);
    }

    private static void AssertStraightWalkableRun(byte[] walk, int stride, int from, int to)
    {
        int dx = to % stride - from % stride, dz = to / stride - from / stride;
        Assert.True(dx == 0 || dz == 0 || Math.Abs(dx) == Math.Abs(dz), "jump points are joined by straight or diagonal runs");
        int di = Math.Sign(dx), dj = Math.Sign(dz);
        // On a straight or diagonal run the longer side is the number of steps. Equal ends give
        // zero steps and pass.
        for (int c = from, k = Math.Max(Math.Abs(dx), Math.Abs(dz)); k > 0; k--)
        {
            int next = c + di + dj * stride;
            Assert.True(walk[next] != 0, "ran through a blocked cell");
            // A diagonal step needs both cells beside it open, the same rule PlainCost applies.
            if (di != 0 && dj != 0) Assert.True(walk[c + di] != 0 && walk[c + dj * stride] != 0, "cut a corner");
            c = next;
        }
    }

    /// <summary>
    /// Cost of the cheapest way on an empty grid: 3 across and 1 up give 30 + 4 = 34, which is two
    /// straight steps and one diagonal.
    /// </summary>
    private static int Octile(int a, int b, int stride)
    {
        int dx = Math.Abs(a % stride - b % stride), dz = Math.Abs(a / stride - b / stride);
        return 10 * Math.Max(dx, dz) + 4 * Math.Min(dx, dz);
    }

    /// <summary>Dijkstra over every cell with the same moves: 8 neighbours, no cutting past a blocked corner.</summary>
    private static int PlainCost(byte[] walk, int stride, int start, int goal)
    {
        var cost = Enumerable.Repeat(int.MaxValue, walk.Length).ToArray();
        var queue = new PriorityQueue<int, int>();
        cost[start] = 0;
        queue.Enqueue(start, 0);
        (int Offset, int Cost, int SideA, int SideB)[] moves =
        [
            (1, 10, 0, 0), (-1, 10, 0, 0), (stride, 10, 0, 0), (-stride, 10, 0, 0),
            (stride + 1, 14, 1, stride), (stride - 1, 14, -1, stride), (-stride + 1, 14, 1, -stride), (-stride - 1, 14, -1, -stride),
        ];
        while (queue.TryDequeue(out int c, out int d))
        {
            // A cell is queued again whenever a cheaper way to it turns up, so older, dearer
            // entries are dropped here.
            if (d > cost[c]) continue;
            // The goal's cost is final only when it leaves the queue, not when it is first
            // reached.
            if (c == goal) return d;
            foreach (var (offset, step, a, b) in moves)
            {
                int n = c + offset;
                // Side offsets of 0 mark a straight move, which has no corners to check.
                if (walk[n] == 0 || (a != 0 && (walk[c + a] == 0 || walk[c + b] == 0))) continue;
                if (d + step >= cost[n]) continue;
                cost[n] = d + step;
                queue.Enqueue(n, d + step);
            }
        }
        return -1;
    }
}
