using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Navigation;

namespace TankArena.Platform.Tests.Navigation;

/// <summary>Small arenas for navigation tests: a 20 × 20 floor round the origin, half-unit cells.</summary>
internal static class NavFixtures
{
    public const float Radius = 0.5f;

    public static NavBakeSettings Settings(float radius = Radius, float half = 10f) => new()
    {
        FloorMin = new Vec3(-half, 0f, -half),
        FloorMax = new Vec3(half, 0f, half),
        CellSize = 0.5f,
        AgentRadius = radius,
    };

    public static GridNavMesh Mesh(params NavObstacle[] obstacles) => NavMeshBaker.Bake(Settings(), obstacles);

    /// <summary>An upright box standing on the floor, two units tall.</summary>
    public static NavObstacle Box(float x, float z, float halfX, float halfZ, float yaw = 0f) =>
        NavObstacle.Box(new Vec3(x, 0f, z), halfX, halfZ, yaw, 0f, 2f);

    /// <summary>A wall along X at z = 0 from x = -10 to x = 6, leaving a gap on the +X side.</summary>
    public static NavObstacle WallWithGap => Box(-2f, 0f, 8f, 0.5f);

    /// <summary>A closed square ring of walls round (5, 5) with inner side 3.</summary>
    public static NavObstacle[] Pen =>
    [
        Box(5f, 3f, 2.5f, 0.5f),
        Box(5f, 7f, 2.5f, 0.5f),
        Box(3f, 5f, 0.5f, 2.5f),
        Box(7f, 5f, 0.5f, 2.5f),
    ];

    public static World WorldWith(INavMesh mesh)
    {
        var world = new World();
        world.Navigation.Mesh = mesh;
        return world;
    }

    public static NavMeshAgent Agent(World world, Vec3 at, string name = "tank", Action<NavMeshAgent>? configure = null)
    {
        var obj = world.CreateDetached(name);
        obj.Transform.Position = at;
        var agent = new NavMeshAgent();
        configure?.Invoke(agent);
        obj.AddComponent(agent);
        world.Spawn(obj);
        return agent;
    }

    /// <summary>Runs physics steps of 0.02 s (one per frame) until the condition holds or the time is up.</summary>
    public static void RunUntil(World world, Func<bool> done, float maxSeconds, Action? eachStep = null)
    {
        int steps = (int)(maxSeconds / 0.02f);
        for (int i = 0; i < steps && !done(); i++)
        {
            world.Step(0.02f);
            eachStep?.Invoke();
        }
    }

    public static float Flat(Vec3 a, Vec3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
