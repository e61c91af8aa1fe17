using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Rendering;

namespace TankArena.Scenes;

/// <summary>
/// What lies around the arena, so a view near a wall shows a place instead of a void: a meadow that runs
/// far past the walls in a slightly drier green with a gentle patchwork of tints, a gravel verge along the
/// walls' outer faces, faceted boulders close in, low-poly trees and a few sheds further out. It is all merged
/// into one shape per square cell of ground (<see cref="MeshShapeGrid"/>), so the CPU draws it in a handful of
/// calls however much of it there is, made once per world and shared by its battles; without blob shadows (the
/// software renderers pay for their fill), lit by the arena's sun, on the default layer so nothing collides
/// with it, and placed from a fixed seed so every match has the same surroundings. The graphics quality's scenery
/// density leaves some pieces out: each piece has a fixed rank from its own stream, so a thinner set is always part of
/// a fuller one and every piece kept stands exactly where it stands in the full set.
/// On the camera's side (south, −X) nothing tall stands close: the camera looks north from above, so a
/// tall piece there would cover the arena's edge.
/// </summary>
public static class ArenaSurroundings
{
    /// <summary>Half the side of the meadow, far past anything the battle camera can see from inside the arena.</summary>
    public const float GroundHalfSize = 160f;

    /// <summary>The side of a cell of merged scenery: small enough that a view leaves most cells out.</summary>
    private const float CellSize = 32f;

    /// <summary>
    /// Builds the surroundings under <paramref name="parent"/>; <paramref name="floorHalfSize"/> is half the side of the
    /// arena floor and <paramref name="wallOuter"/> the distance of the walls' outer faces from the centre.
    /// </summary>
    public static void Build(World world, Transform parent, float floorHalfSize, float wallOuter)
    {
        float density = RenderQuality.Of(world).Profile.SceneryDensity;
        var kept = world.Services.Get<KeptSurroundings>();
        if (kept is null || kept.FloorHalfSize != floorHalfSize || kept.WallOuter != wallOuter || kept.Density != density)
        {
            kept = new KeptSurroundings(floorHalfSize, wallOuter, density, Cells(floorHalfSize, wallOuter, density));
            world.Services.Set(kept);
        }
        var root = Shapes.Empty(world, "Surroundings", parent, Vec3.Zero);
        foreach (var shape in kept.Cells)
        {
            var cell = Shapes.Empty(world, "SceneryCell", root.Transform, Vec3.Zero);
            cell.AddComponent<ShapeRenderer>().Shape = shape;
        }
    }

    /// <summary>
    /// The merged scenery around a floor of <paramref name="floorHalfSize"/> inside walls reaching <paramref name="wallOuter"/>:
    /// first the flat ground (the floor's tinted top, meadow, verge and tracks: few vertices however far it runs, so one shape), then the
    /// rocks, trees and sheds by cell, of which <paramref name="density"/> (0 to 1) are kept.
    /// </summary>
    public static IReadOnlyList<MeshShape> Cells(float floorHalfSize, float wallOuter, float density = 1f)
    {
        var ground = new MeshShapeBuilder("Ground");
        ArenaGround.Add(ground, floorHalfSize);
        AddMeadow(ground, floorHalfSize);
        float verge = 3f;
        float mid = wallOuter + verge / 2f;
        float length = (wallOuter + verge) * 2f;
        Flat(ground, new Vec3(mid, -0.02f, 0f), new Vec3(verge, 0f, length), Palette.Verge);
        Flat(ground, new Vec3(-mid, -0.02f, 0f), new Vec3(verge, 0f, length), Palette.Verge);
        Flat(ground, new Vec3(0f, -0.02f, mid), new Vec3(length, 0f, verge), Palette.Verge);
        Flat(ground, new Vec3(0f, -0.02f, -mid), new Vec3(length, 0f, verge), Palette.Verge);
        // Dirt tracks leading away from the middle of each side, as if the arena were reached by road.
        float track = 60f;
        Flat(ground, new Vec3(wallOuter + verge + track / 2f, -0.025f, 0f), new Vec3(track, 0f, 5f), Palette.Path);
        Flat(ground, new Vec3(-wallOuter - verge - track / 2f, -0.025f, 0f), new Vec3(track, 0f, 5f), Palette.Path);
        Flat(ground, new Vec3(0f, -0.025f, wallOuter + verge + track / 2f), new Vec3(5f, 0f, track), Palette.Path);
        Flat(ground, new Vec3(0f, -0.025f, -wallOuter - verge - track / 2f), new Vec3(5f, 0f, track), Palette.Path);

        var grid = new MeshShapeGrid("Surroundings", CellSize);
        var random = new RandomSource(20240611);
        var thinning = new Thinning(density);
        PlaceRing(grid, random, thinning, wallOuter, count: 56, from: 0.6f, to: 6f, AddRock);
        PlaceRing(grid, random, thinning, wallOuter, count: 64, from: 8f, to: 30f, AddTree);
        AddSheds(grid, thinning, wallOuter);
        return grid.Build().Prepend(ground.Build()).ToArray();
    }

    /// <summary>A flat rectangle of one colour, centred at <paramref name="centre"/>, <paramref name="size"/> across in x and z.</summary>
    private static void Flat(MeshShapeBuilder ground, Vec3 centre, Vec3 size, Color color)
    {
        float hx = size.X / 2f, hz = size.Z / 2f;
        ground.Quad(new Vec3(centre.X - hx, centre.Y, centre.Z - hz), new Vec3(centre.X + hx, centre.Y, centre.Z - hz),
            new Vec3(centre.X + hx, centre.Y, centre.Z + hz), new Vec3(centre.X - hx, centre.Y, centre.Z + hz), color, color, color, color);
    }

    /// <summary>
    /// The meadow as a frame of four strips round the floor rather than one plane under it: the floor covers the
    /// middle of every view, and a software renderer would still fill every hidden pixel of a plane beneath it.
    /// The strips reach a metre under the floor's rim, so no seam opens along it (a faded wall shows the ground
    /// beneath), overlap at the corners for the same reason, and sit a hair under the floor's top so the floor
    /// wins where they meet. The east and west strips fill the gap between the north and south ones. Each strip is
    /// cut into a grid whose tint drifts between a drier and a lusher green.
    /// </summary>
    private static void AddMeadow(MeshShapeBuilder grid, float floorHalfSize)
    {
        const float y = -0.03f;
        const float overlap = 0.5f;
        float inner = floorHalfSize - 1f;
        float g = GroundHalfSize;
        float across = inner + overlap;
        MeadowStrip(grid, inner, g, -g, g, y);
        MeadowStrip(grid, -g, -inner, -g, g, y);
        MeadowStrip(grid, -across, across, inner, g, y);
        MeadowStrip(grid, -across, across, -g, -inner, y);
    }

    private static void MeadowStrip(MeshShapeBuilder grid, float x0, float x1, float z0, float z1, float y)
    {
        const float tile = 20f;
        int nx = Math.Max(1, (int)MathF.Ceiling((x1 - x0) / tile)), nz = Math.Max(1, (int)MathF.Ceiling((z1 - z0) / tile));
        for (int i = 0; i < nx; i++)
        {
            for (int j = 0; j < nz; j++)
            {
                float ax = x0 + (x1 - x0) * i / nx, bx = x0 + (x1 - x0) * (i + 1) / nx;
                float az = z0 + (z1 - z0) * j / nz, bz = z0 + (z1 - z0) * (j + 1) / nz;
                grid.Quad(new Vec3(ax, y, az), new Vec3(bx, y, az), new Vec3(bx, y, bz), new Vec3(ax, y, bz),
                    MeadowTint(ax, az), MeadowTint(bx, az), MeadowTint(bx, bz), MeadowTint(ax, bz));
            }
        }
    }

    private static Color MeadowTint(float x, float z)
    {
        // Broad drifts with finer ones over them, from the same repeatable noise as the floor's wash.
        float t = Math.Clamp(ArenaGround.Smooth(x / 30f + 17f, z / 30f) * 0.65f + ArenaGround.Smooth(x / 9f, z / 9f + 23f) * 0.35f, 0f, 1f);
        return t < 0.5f ? Color.Lerp(Palette.MeadowLush, Palette.Meadow, t * 2f) : Color.Lerp(Palette.Meadow, Palette.MeadowDry, t * 2f - 1f);
    }

    private delegate void Builder(MeshShapeGrid grid, Vec3 at, RandomSource random, float distanceOut, bool cameraSide);

    /// <summary>Spreads <paramref name="count"/> pieces evenly round the arena, each between <paramref name="from"/> and <paramref name="to"/> outside the walls, clear of the tracks.</summary>
    private static void PlaceRing(MeshShapeGrid grid, RandomSource random, Thinning thinning, float wallOuter, int count, float from, float to, Builder build)
    {
        float side = wallOuter * 2f;
        for (int i = 0; i < count; i++)
        {
            // Walk the square's perimeter; jitter along it and outwards.
            float along = (i + random.Range(0.1f, 0.9f)) / count * side * 4f;
            int edge = (int)(along / side);
            float s = along - edge * side - wallOuter;
            float outward = random.Range(from, to);
            float d = wallOuter + outward;
            var at = edge switch
            {
                0 => new Vec3(d, 0f, s),
                1 => new Vec3(-s, 0f, d),
                2 => new Vec3(-d, 0f, -s),
                _ => new Vec3(s, 0f, -d),
            };
            // Keep the tracks clear.
            if (MathF.Abs(at.X) < 5f || MathF.Abs(at.Z) < 5f) continue;
            bool cameraSide = at.X < -wallOuter;
            // A piece left out still draws its numbers, so the pieces after it stand where they always do.
            build(thinning.Keeps() ? grid : thinning.Discard, at, random, outward, cameraSide);
        }
    }

    private static void AddRock(MeshShapeGrid grid, Vec3 at, RandomSource random, float distanceOut, bool cameraSide)
    {
        float size = random.Range(1.2f, cameraSide ? 2.2f : 3.4f);
        float height = size * random.Range(0.5f, 0.8f);
        var color = random.Range(0f, 1f) < 0.5f ? Palette.Rock : Palette.RockDark;
        // The boulder's base is cut flat a little above its lowest point; sink that a hair into the ground.
        var turn = Quat.Euler(random.Range(-8f, 8f), random.Range(0f, 360f), random.Range(-8f, 8f));
        grid.Add(PrimitiveMesh.Rock, at + new Vec3(0f, height * 0.25f, 0f), new Vec3(size, height, size * random.Range(0.7f, 1.1f)), color, turn);
        if (random.Range(0f, 1f) < 0.6f)
        {
            // A smaller stone at its foot, so boulders sit in little groups.
            float small = size * random.Range(0.3f, 0.45f);
            var beside = new Vec3(random.Range(-1f, 1f), 0f, random.Range(-1f, 1f)).Normalized * (size * 0.62f);
            grid.Add(PrimitiveMesh.Rock, at + beside + new Vec3(0f, small * 0.2f, 0f), new Vec3(small, small * 0.8f, small), color == Palette.Rock ? Palette.RockDark : Palette.Rock,
                Quat.Euler(0f, random.Range(0f, 360f), 0f));
        }
    }

    private static void AddTree(MeshShapeGrid grid, Vec3 at, RandomSource random, float distanceOut, bool cameraSide)
    {
        // Close to the camera's side only low bushes, so the arena's south edge stays in view.
        float scale = random.Range(0.8f, 1.3f);
        var yaw = Quat.Euler(0f, random.Range(0f, 360f), 0f);
        if (cameraSide && distanceOut < 14f)
        {
            grid.Add(PrimitiveMesh.FacetSphere, at + new Vec3(0f, 0.55f * scale, 0f), new Vec3(2.4f, 1.4f, 2.4f) * scale, Palette.LeavesLight, yaw);
            grid.Add(PrimitiveMesh.FacetSphere, at + new Vec3(0.9f, 0.4f, 0.6f) * scale, new Vec3(1.5f, 1f, 1.5f) * scale, Palette.Leaves, yaw);
            return;
        }
        bool pine = random.Range(0f, 1f) < 0.4f;
        if (pine)
        {
            grid.Add(PrimitiveMesh.FacetCylinder, at + new Vec3(0f, 0.8f * scale, 0f), new Vec3(0.45f, 1.6f, 0.45f) * scale, Palette.Trunk, yaw);
            // Three tiers, each narrower and a shade apart from the one below.
            (float width, float height, float bottom)[] tiers = { (3.4f, 2.2f, 1.2f), (2.7f, 2.0f, 2.3f), (1.9f, 1.8f, 3.3f) };
            for (int k = 0; k < tiers.Length; k++)
            {
                var (width, height, bottom) = tiers[k];
                grid.Add(PrimitiveMesh.FacetCone, at + new Vec3(0f, (bottom + height / 2f) * scale, 0f), new Vec3(width, height, width) * scale,
                    k % 2 == 0 ? Palette.Pine : Palette.PineLight, Quat.Euler(0f, random.Range(0f, 360f), 0f));
            }
            return;
        }
        grid.Add(PrimitiveMesh.FacetCylinder, at + new Vec3(0f, 1.1f * scale, 0f), new Vec3(0.5f, 2.2f, 0.5f) * scale, Palette.Trunk, yaw);
        var main = random.Range(0f, 1f) < 0.5f ? Palette.Leaves : Palette.LeavesLight;
        grid.Add(PrimitiveMesh.FacetSphere, at + new Vec3(0f, 3.1f * scale, 0f), new Vec3(3.4f, 2.8f, 3.4f) * scale, main, yaw);
        grid.Add(PrimitiveMesh.FacetSphere, at + new Vec3(0.8f, 3.9f, -0.5f) * scale, new Vec3(2.2f, 1.9f, 2.2f) * scale, Palette.LeavesLight, yaw);
        grid.Add(PrimitiveMesh.FacetSphere, at + new Vec3(-0.9f, 2.6f, 0.7f) * scale, new Vec3(1.9f, 1.6f, 1.9f) * scale, Palette.LeavesDark, yaw);
    }

    private static void AddSheds(MeshShapeGrid all, Thinning thinning, float wallOuter)
    {
        // A few farm sheds beside the tracks, away from the camera's side.
        (float x, float z, float yaw)[] sheds =
        {
            (wallOuter + 12f, 12f, 0f), (wallOuter + 16f, -14f, 10f), (10f, wallOuter + 14f, 90f),
            (-14f, wallOuter + 12f, 80f), (12f, -wallOuter - 13f, 90f), (-12f, -wallOuter - 16f, 100f),
            (-wallOuter - 24f, 14f, 0f), (-wallOuter - 26f, -12f, -8f),
        };
        foreach (var (x, z, yaw) in sheds)
        {
            var grid = thinning.Keeps() ? all : thinning.Discard;
            var place = RenderMath.TRS(new Vec3(x, 0f, z), Quat.Euler(0f, yaw, 0f), Vec3.One);
            void Part(PrimitiveMesh mesh, Vec3 position, Vec3 size, Color color, Quat? turn = null) =>
                grid.Add(mesh, RenderMath.TRS(position, turn ?? Quat.Identity, size) * place, color);
            Part(PrimitiveMesh.BevelBox, new Vec3(0f, 1.5f, 0f), new Vec3(6f, 3f, 4f), Palette.ShedWall);
            // The gable ends: a box turned on its edge, whose upper half shows above the walls under the roof.
            Part(PrimitiveMesh.Box, new Vec3(0f, 3f, 0f), new Vec3(5.9f, 2.8f, 2.8f), Palette.ShedWall, Quat.Euler(45f, 0f, 0f));
            Part(PrimitiveMesh.BevelBox, new Vec3(0f, 3.85f, 1.15f), new Vec3(6.6f, 0.22f, 3.3f), Palette.ShedRoof, Quat.Euler(45f, 0f, 0f));
            Part(PrimitiveMesh.BevelBox, new Vec3(0f, 3.85f, -1.15f), new Vec3(6.6f, 0.22f, 3.3f), Palette.ShedRoof, Quat.Euler(-45f, 0f, 0f));
            Part(PrimitiveMesh.BevelBox, new Vec3(0f, 5.0f, 0f), new Vec3(6.8f, 0.24f, 0.3f), Palette.ShedTrim);
            Part(PrimitiveMesh.Box, new Vec3(1.2f, 1f, 2.01f), new Vec3(1.3f, 2f, 0.06f), Palette.ShedTrim);
        }
    }

    /// <summary>
    /// Which pieces a density keeps: each piece, in the order they are placed, draws a rank from a stream of its
    /// own (apart from the placement's, so thinning moves nothing) and stays when the rank is under the density.
    /// </summary>
    private sealed class Thinning(float density)
    {
        private readonly RandomSource _ranks = new(7310);

        /// <summary>Where the pieces left out are built, and forgotten.</summary>
        public MeshShapeGrid Discard { get; } = new("LeftOut", CellSize);

        public bool Keeps() => _ranks.NextDouble() < density;
    }

    private sealed record KeptSurroundings(float FloorHalfSize, float WallOuter, float Density, IReadOnlyList<MeshShape> Cells);
}
