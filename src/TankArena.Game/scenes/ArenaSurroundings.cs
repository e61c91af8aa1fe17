using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Rendering;

namespace TankArena.Scenes;

/// <summary>
/// What lies around the arena, so a view near a wall shows a place instead of a void: a meadow that runs
/// far past the walls in a slightly drier green, a gravel verge along the walls' outer faces, boulders close
/// in, trees and a few sheds further out. Everything is a handful of primitive kinds (the renderer draws
/// each kind in one instanced call) without blob shadows (the software renderers pay for their fill), lit by the arena's sun, on the default layer so nothing collides
/// with it, and placed from a fixed seed so every match has the same surroundings.
/// On the camera's side (south, −X) nothing tall stands close: the camera looks north from above, so a
/// tall piece there would cover the arena's edge.
/// </summary>
public static class ArenaSurroundings
{
    /// <summary>Half the side of the meadow, far past anything the battle camera can see from inside the arena.</summary>
    public const float GroundHalfSize = 160f;

    private static readonly Color Meadow = Shapes.Hex(0x62784A);
    private static readonly Color Verge = Shapes.Hex(0x8C8672);
    private static readonly Color Rock = Shapes.Hex(0x716D66);
    private static readonly Color RockLight = Shapes.Hex(0x807B73);
    private static readonly Color Trunk = Shapes.Hex(0x7A5A3C);
    private static readonly Color Leaves = Shapes.Hex(0x4F8A3E);
    private static readonly Color LeavesLight = Shapes.Hex(0x62994A);
    private static readonly Color Pine = Shapes.Hex(0x447A44);
    private static readonly Color ShedWall = Shapes.Hex(0xC2B493);
    private static readonly Color ShedRoof = Shapes.Hex(0xB0573F);
    private static readonly Color Path = Shapes.Hex(0x9C8B66);

    /// <summary>
    /// Builds the surroundings under <paramref name="parent"/>; <paramref name="floorHalfSize"/> is half the side of the
    /// arena floor and <paramref name="wallOuter"/> the distance of the walls' outer faces from the centre.
    /// </summary>
    public static void Build(World world, Transform parent, float floorHalfSize, float wallOuter)
    {
        var root = Shapes.Empty(world, "Surroundings", parent, Vec3.Zero);
        var t = root.Transform;

        AddMeadow(world, t, floorHalfSize);
        float verge = 3f;
        float mid = wallOuter + verge / 2f;
        float length = (wallOuter + verge) * 2f;
        Shapes.Piece(world, "VergeNorth", t, PrimitiveMesh.Plane, new Vec3(mid, -0.02f, 0f), new Vec3(verge, 1f, length), Verge);
        Shapes.Piece(world, "VergeSouth", t, PrimitiveMesh.Plane, new Vec3(-mid, -0.02f, 0f), new Vec3(verge, 1f, length), Verge);
        Shapes.Piece(world, "VergeEast", t, PrimitiveMesh.Plane, new Vec3(0f, -0.02f, mid), new Vec3(length, 1f, verge), Verge);
        Shapes.Piece(world, "VergeWest", t, PrimitiveMesh.Plane, new Vec3(0f, -0.02f, -mid), new Vec3(length, 1f, verge), Verge);
        // Dirt tracks leading away from the middle of each side, as if the arena were reached by road.
        float track = 60f;
        Shapes.Piece(world, "TrackNorth", t, PrimitiveMesh.Plane, new Vec3(wallOuter + verge + track / 2f, -0.025f, 0f), new Vec3(track, 1f, 5f), Path);
        Shapes.Piece(world, "TrackSouth", t, PrimitiveMesh.Plane, new Vec3(-wallOuter - verge - track / 2f, -0.025f, 0f), new Vec3(track, 1f, 5f), Path);
        Shapes.Piece(world, "TrackEast", t, PrimitiveMesh.Plane, new Vec3(0f, -0.025f, wallOuter + verge + track / 2f), new Vec3(5f, 1f, track), Path);
        Shapes.Piece(world, "TrackWest", t, PrimitiveMesh.Plane, new Vec3(0f, -0.025f, -wallOuter - verge - track / 2f), new Vec3(5f, 1f, track), Path);

        var random = new RandomSource(20240611);
        PlaceRing(world, t, random, wallOuter, count: 56, from: 0.6f, to: 6f, AddRock);
        PlaceRing(world, t, random, wallOuter, count: 64, from: 8f, to: 30f, AddTree);
        AddSheds(world, t, wallOuter);
    }

    /// <summary>
    /// The meadow as a frame of four strips round the floor rather than one plane under it: the floor covers the
    /// middle of every view, and a software renderer would still fill every hidden pixel of a plane beneath it.
    /// The strips reach a metre under the floor's rim, so no seam opens along it (a faded wall shows the ground
    /// beneath), overlap at the corners for the same reason, and sit a hair under the floor's top so the floor
    /// wins where they meet. The east and west strips fill the gap between the north and south ones.
    /// </summary>
    private static void AddMeadow(World world, Transform parent, float floorHalfSize)
    {
        const float y = -0.03f;
        const float overlap = 0.5f;
        float inner = floorHalfSize - 1f;
        float depth = GroundHalfSize - inner;
        float mid = (GroundHalfSize + inner) / 2f;
        float full = GroundHalfSize * 2f;
        float across = (inner + overlap) * 2f;
        Shapes.Piece(world, "MeadowNorth", parent, PrimitiveMesh.Plane, new Vec3(mid, y, 0f), new Vec3(depth, 1f, full), Meadow);
        Shapes.Piece(world, "MeadowSouth", parent, PrimitiveMesh.Plane, new Vec3(-mid, y, 0f), new Vec3(depth, 1f, full), Meadow);
        Shapes.Piece(world, "MeadowEast", parent, PrimitiveMesh.Plane, new Vec3(0f, y, mid), new Vec3(across, 1f, depth), Meadow);
        Shapes.Piece(world, "MeadowWest", parent, PrimitiveMesh.Plane, new Vec3(0f, y, -mid), new Vec3(across, 1f, depth), Meadow);
    }

    private delegate void Builder(World world, Transform parent, Vec3 at, RandomSource random, float distanceOut, bool cameraSide);

    /// <summary>Spreads <paramref name="count"/> pieces evenly round the arena, each between <paramref name="from"/> and <paramref name="to"/> outside the walls, clear of the tracks.</summary>
    private static void PlaceRing(World world, Transform parent, RandomSource random, float wallOuter, int count, float from, float to, Builder build)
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
            build(world, parent, at, random, outward, cameraSide);
        }
    }

    private static void AddRock(World world, Transform parent, Vec3 at, RandomSource random, float distanceOut, bool cameraSide)
    {
        float size = random.Range(1.2f, cameraSide ? 2.2f : 3.4f);
        float height = size * random.Range(0.45f, 0.7f);
        var rock = Shapes.Piece(world, "Rock", parent, PrimitiveMesh.Sphere, at + new Vec3(0f, height * 0.3f, 0f), new Vec3(size, height, size * random.Range(0.7f, 1.1f)), random.Range(0f, 1f) < 0.5f ? Rock : RockLight);
        rock.Transform.LocalRotation = Quat.Euler(0f, random.Range(0f, 180f), 0f);
    }

    private static void AddTree(World world, Transform parent, Vec3 at, RandomSource random, float distanceOut, bool cameraSide)
    {
        // Close to the camera's side only low bushes, so the arena's south edge stays in view.
        float scale = random.Range(0.8f, 1.3f);
        if (cameraSide && distanceOut < 14f)
        {
            Shapes.Piece(world, "Bush", parent, PrimitiveMesh.Sphere, at + new Vec3(0f, 0.6f * scale, 0f), new Vec3(2.4f, 1.4f, 2.4f) * scale, LeavesLight);
            return;
        }
        bool pine = random.Range(0f, 1f) < 0.4f;
        Shapes.Piece(world, "Trunk", parent, PrimitiveMesh.Cylinder, at + new Vec3(0f, 1f * scale, 0f), new Vec3(0.5f, 2f, 0.5f) * scale, Trunk);
        if (pine)
            Shapes.Piece(world, "Pine", parent, PrimitiveMesh.Cone, at + new Vec3(0f, 3.4f * scale, 0f), new Vec3(3.2f, 4.4f, 3.2f) * scale, Pine);
        else
            Shapes.Piece(world, "Crown", parent, PrimitiveMesh.Sphere, at + new Vec3(0f, 3f * scale, 0f), new Vec3(3.6f, 3f, 3.6f) * scale, random.Range(0f, 1f) < 0.5f ? Leaves : LeavesLight);
    }

    private static void AddSheds(World world, Transform parent, float wallOuter)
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
            var shed = Shapes.Empty(world, "Shed", parent, new Vec3(x, 0f, z));
            shed.Transform.LocalRotation = Quat.Euler(0f, yaw, 0f);
            Shapes.Piece(world, "ShedWalls", shed.Transform, PrimitiveMesh.Box, new Vec3(0f, 1.5f, 0f), new Vec3(6f, 3f, 4f), ShedWall);
            Shapes.Piece(world, "ShedRoof", shed.Transform, PrimitiveMesh.Box, new Vec3(0f, 3.2f, 0f), new Vec3(6.6f, 0.5f, 4.6f), ShedRoof);
        }
    }
}
