using TankArena.Platform.Maths;
using TankArena.Platform.Navigation;
using static TankArena.Platform.Tests.Navigation.NavFixtures;

namespace TankArena.Platform.Tests.Navigation;

/// <summary>
/// Ray casts and moves walk the cells a segment crosses. The walk is written out here cell by cell through the
/// public cell query, with the corner rule (through a corner both cells beside it must be walkable), and every
/// cast on a floor of scattered boxes must agree with it: blocked or not, and an unblocked cast ends exactly on
/// its end point. Short moves that stay inside their cell end exactly where they were asked to.
/// </summary>
public class GridTraceTests
{
    private static readonly GridNavMesh Boxes = Mesh(Box(0f, 0f, 1f, 1f), Box(4f, -3f, 0.5f, 2f), Box(-4f, 3f, 2f, 0.5f, yaw: 30f),
        Box(-5f, -5f, 1f, 1f, yaw: 45f));

    // The walk as defined: step into whichever cell edge the segment meets first; a blocked cell met before
    // the end blocks the way (one met right at the end does not).
    private static bool Blocked(GridNavMesh mesh, Vec3 from, Vec3 to)
    {
        float perCell = 1f / mesh.CellSize;
        float Gx(float x) => (x - mesh.BoundsMin.X) * perCell;
        float Gz(float z) => (z - mesh.BoundsMin.Z) * perCell;
        int Cell(float g, int count) => g < 0f ? -1 : g >= count ? count : (int)g;
        bool Walkable(int i, int j) => mesh.IsWalkableCell(i, j);
        float x0 = Gx(from.X), z0 = Gz(from.Z), x1 = Gx(to.X), z1 = Gz(to.Z);
        int i = Cell(x0, mesh.CellCountX), j = Cell(z0, mesh.CellCountZ);
        if (!Walkable(i, j)) return true;
        int ie = Cell(x1, mesh.CellCountX), je = Cell(z1, mesh.CellCountZ);
        float dx = x1 - x0, dz = z1 - z0;
        int si = Math.Sign(dx), sj = Math.Sign(dz);
        float tdx = si != 0 ? 1f / MathF.Abs(dx) : float.PositiveInfinity;
        float tdz = sj != 0 ? 1f / MathF.Abs(dz) : float.PositiveInfinity;
        float tmx = si > 0 ? (i + 1 - x0) * tdx : si < 0 ? (x0 - i) * tdx : float.PositiveInfinity;
        float tmz = sj > 0 ? (j + 1 - z0) * tdz : sj < 0 ? (z0 - j) * tdz : float.PositiveInfinity;
        for (int guard = Math.Abs(ie - i) + Math.Abs(je - j) + 2; (i != ie || j != je) && guard-- > 0;)
        {
            float t;
            if (tmx < tmz - 1e-6f) { t = tmx; i += si; tmx += tdx; }
            else if (tmz < tmx - 1e-6f) { t = tmz; j += sj; tmz += tdz; }
            else
            {
                t = MathF.Min(tmx, tmz);
                if (t > 1f) break;
                if (!Walkable(i + si, j) || !Walkable(i, j + sj)) return t < 1f;
                i += si;
                j += sj;
                tmx += tdx;
                tmz += tdz;
            }
            if (t > 1f) break;
            if (!Walkable(i, j)) return t < 1f;
        }
        return false;
    }

    [Fact]
    public void Casts_agree_with_the_cell_walk_written_out()
    {
        var random = new Random(5);
        int blocked = 0, clear = 0;
        for (int n = 0; n < 20000; n++)
        {
            // Whole and half cells now and then, so segments run along edges and through corners.
            float P() => random.Next(3) == 0 ? random.Next(-20, 21) * 0.5f : (random.NextSingle() * 2f - 1f) * 10.5f;
            var from = new Vec3(P(), 0f, P());
            var to = n % 3 == 0 ? from + new Vec3((random.NextSingle() - 0.5f) * 0.6f, 0f, (random.NextSingle() - 0.5f) * 0.6f) : new Vec3(P(), 0f, P());
            bool expected = Blocked(Boxes, from, to);
            bool hit = Boxes.Raycast(from, to, out var result);
            Assert.True(expected == hit, $"cast {from} -> {to}: hit {hit}, the walk says {expected}");
            if (hit) blocked++;
            else
            {
                clear++;
                Assert.Equal(new Vec3(to.X, 0f, to.Z), result.Position);
            }
        }
        Assert.True(blocked > 2000 && clear > 2000, $"{blocked} blocked, {clear} clear");
    }

    public static TheoryData<string, Vec3, Vec3> InsideOneCell => new()
    {
        { "a step inside a cell", new Vec3(5.1f, 0f, 5.1f), new Vec3(5.3f, 0f, 5.4f) },
        { "from the cell's low corner", new Vec3(5f, 0f, 5f), new Vec3(5.49f, 0f, 5.2f) },
        { "standing still", new Vec3(5.2f, 0f, 5.2f), new Vec3(5.2f, 0f, 5.2f) },
        { "back towards the low edge", new Vec3(-7.3f, 0f, 8.4f), new Vec3(-7.5f, 0f, 8.0f) },
        { "in the last cell by the floor's edge", new Vec3(9.6f, 0f, -9.9f), new Vec3(9.99f, 0f, -9.6f) },
    };

    [Theory]
    [MemberData(nameof(InsideOneCell))]
    public void A_move_inside_one_cell_ends_exactly_where_asked(string because, Vec3 from, Vec3 to)
    {
        Assert.True(Boxes.IsOnMesh(from), because);
        Assert.Equal(new Vec3(to.X, 0f, to.Z), Boxes.MoveAlongSurface(from, to));
        Assert.False(Boxes.Raycast(from, to, out var hit), because);
        Assert.Equal(new Vec3(to.X, 0f, to.Z), hit.Position);
    }
}
