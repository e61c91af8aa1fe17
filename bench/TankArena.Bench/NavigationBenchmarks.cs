using BenchmarkDotNet.Attributes;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Navigation;

namespace TankArena.Bench;

/// <summary>
/// Navigation costs on a 100 × 100 arena with 30 boxes, half-unit cells and a tank-sized baking radius.
/// Goals: a path query across the arena at most 50 µs median; 100 agents (tank-sized, patrolling between
/// random points, so they keep meeting each other) advancing one physics step without allocating (the
/// physics step is measured separately; together at most 0.5 ms).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class NavigationBenchmarks
{
    private const int Agents = 100;

    private GridNavMesh _mesh = null!;
    private readonly NavPath _path = new();
    private (Vec3 From, Vec3 To)[] _queries = null!;
    private int _next;

    private World _world = null!;
    private NavMeshAgent[] _agents = null!;
    private Vec3[] _homes = null!;
    private Vec3[] _aways = null!;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(12345);
        var obstacles = new List<NavObstacle>();
        for (int i = 0; i < 30; i++)
        {
            var centre = new Vec3(random.Next(-40, 41), 0f, random.Next(-40, 41));
            obstacles.Add(NavObstacle.Box(centre, 1f + (float)random.NextDouble() * 3f, 1f + (float)random.NextDouble() * 3f,
                random.Next(0, 90), 0f, 3f));
        }
        _mesh = NavMeshBaker.Bake(new NavBakeSettings
        {
            FloorMin = new Vec3(-50f, 0f, -50f),
            FloorMax = new Vec3(50f, 0f, 50f),
            CellSize = 0.5f,
            AgentRadius = 1.5f,
        }, obstacles);

        // Long queries from one side of the arena to the other, between walkable points.
        var queries = new List<(Vec3, Vec3)>();
        while (queries.Count < 32)
        {
            var from = new Vec3(-46f + (float)random.NextDouble() * 8f, 0f, -46f + (float)random.NextDouble() * 92f);
            var to = new Vec3(46f - (float)random.NextDouble() * 8f, 0f, -46f + (float)random.NextDouble() * 92f);
            if (queries.Count % 2 == 1) (from, to) = (new Vec3(from.Z, 0f, from.X), new Vec3(to.Z, 0f, to.X));
            if (_mesh.IsOnMesh(from) && _mesh.IsOnMesh(to)) queries.Add((from, to));
        }
        _queries = queries.ToArray();

        _world = new World();
        _world.Navigation.Mesh = _mesh;
        _agents = new NavMeshAgent[Agents];
        _homes = new Vec3[Agents];
        _aways = new Vec3[Agents];
        for (int i = 0; i < Agents; i++)
        {
            Vec3 home, away;
            do home = new Vec3(-45f + (float)random.NextDouble() * 90f, 0f, -45f + (float)random.NextDouble() * 90f);
            while (!_mesh.IsOnMesh(home));
            do away = new Vec3(-45f + (float)random.NextDouble() * 90f, 0f, -45f + (float)random.NextDouble() * 90f);
            while (!_mesh.IsOnMesh(away));
            _homes[i] = home;
            _aways[i] = away;
            var obj = _world.CreateObject("agent" + i);
            obj.Transform.Position = home;
            var agent = obj.AddComponent<NavMeshAgent>();
            agent.Speed = 8f;
            agent.Radius = 1.5f;
            agent.SetDestination(away);
            _agents[i] = agent;
        }
        for (int i = 0; i < 200; i++) AgentsStep(); // settle buffers and get everyone moving
    }

    [Benchmark]
    public bool PathAcrossArena()
    {
        var (from, to) = _queries[_next++ & 31];
        return _mesh.CalculatePath(from, to, _path);
    }

    [Benchmark]
    public void AgentsStep()
    {
        _world.Navigation.Step(_world, 0.02f);
        // Patrol: an agent that arrived heads back, so the crowd keeps moving.
        for (int i = 0; i < _agents.Length; i++)
        {
            var agent = _agents[i];
            if (agent.HasPath) continue;
            var target = Flat(agent.Position, _aways[i]) < 3f ? _homes[i] : _aways[i];
            agent.SetDestination(target);
        }
    }

    private static float Flat(Vec3 a, Vec3 b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z));
}
