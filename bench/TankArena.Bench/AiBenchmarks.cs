using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using TankArena.Ai;
using TankArena.Hosting;
using TankArena.Match;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Navigation;
using TankArena.Platform.Physics;
using TankArena.Platform.Services;
using TankArena.Platform.Storage;
using TankArena.Scenes;
using TankArena.Tank;
using TankArena.Testing;

namespace TankArena.Bench;

/// <summary>
/// A whole default match without a window: ten tanks, 120 s of play plus the start and end waits at
/// 1/60 s frames, bots fighting, the player on the autopilot. Goal: at most 0.25 s per match (500× real time).
/// </summary>
[MemoryDiagnoser]
public class MatchBenchmarks
{
    private HeadlessHost _host = null!;
    private int _seed;

    [IterationSetup]
    public void NewMatch()
    {
        _host = new HeadlessHost(++_seed, new MemoryPreferences(), new EngineLog { Capacity = 100 }, 1f / 60f, skipCosmetics: true);
        GameScenes.RegisterAll(_host.World);
        _host.World.AddSystem(new Autopilot());
        _host.World.Scenes.LoadNow(GameScenes.BattleIndex);
    }

    [Benchmark]
    public long FullMatch()
    {
        var scenes = _host.World.Scenes;
        while (scenes.Current!.Index == GameScenes.BattleIndex) _host.Step(1);
        return _host.World.Time.FrameCount;
    }
}

/// <summary>
/// The bot brain at scale: 100 bots (default tuning) on a 200 × 200 floor with scattered blocks,
/// wandering, following, juking and firing at a fixed firing target each. One operation is one frame of
/// the whole world (brains, agents, physics). Goals: at most 2 ms per frame on average; next to no bytes
/// (perception fills reused buffers and targeting is started over, not remade; what is left are the new
/// routines of state changes). The slowest 1 % of frames is printed at the end of each run. Larger crowds
/// on a 400 × 400 floor: the <c>crowd</c> probe (see Probes).
/// </summary>
[MemoryDiagnoser]
public class BrainCrowdBenchmarks
{
    private const int Bots = 100;
    private const float Half = 100f;
    private const float Frame = 1f / 60f;
    private const int FramesPerOperation = 60;

    private World _world = null!;
    private TankManager[] _tanks = null!;
    private readonly List<double> _frameMicros = new();

    [GlobalSetup]
    public void Setup()
    {
        _world = CrowdArena.Build(Bots, Half, blocks: 60, out _tanks);
        for (int i = 0; i < 600; i++) _world.Step(Frame); // settle buffers and start the fights
    }

    [Benchmark(OperationsPerInvoke = FramesPerOperation)]
    public void CrowdFrame()
    {
        for (int i = 0; i < FramesPerOperation; i++) _world.Step(Frame);
    }

    [GlobalCleanup]
    public void ReportSlowFrames()
    {
        _frameMicros.Clear();
        var start = _tanks.Select(t => t.m_Instance.Transform.Position).ToArray();
        var watch = new Stopwatch();
        for (int i = 0; i < 3600; i++)
        {
            watch.Restart();
            _world.Step(Frame);
            _frameMicros.Add(watch.Elapsed.TotalMicroseconds);
        }
        int moved = _tanks.Where((t, i) => Vec3.Distance(start[i], t.m_Instance.Transform.Position) > 5f).Count();
        int chasing = _tanks.Count(t => t.m_AI.m_Target is not null);
        _frameMicros.Sort();
        int slowest = _frameMicros.Count / 100;
        double p99 = _frameMicros[_frameMicros.Count - slowest];
        double slowMean = _frameMicros.Skip(_frameMicros.Count - slowest).Average();
        Console.WriteLine($"// Crowd frames: mean {_frameMicros.Average():0} µs, 99th percentile {p99:0} µs, slowest 1 % mean {slowMean:0} µs, max {_frameMicros[^1]:0} µs; in the last minute {moved} of {_tanks.Length} bots moved over 5 units, {chasing} hold a target");
    }
}

/// <summary>
/// Ten bots, each alone in its part of the floor, wandering with their agents held still and firing at a
/// firing target in clear view every frame. Nothing here calls for a query result or a new routine, so the
/// brain's steady state must allocate nothing: the goal is 0 bytes per frame.
/// </summary>
[MemoryDiagnoser]
public class BrainSteadyStateBenchmarks
{
    private const float Frame = 1f / 60f;
    private const int FramesPerOperation = 60;

    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new WorldOptions { Seed = 3, Log = new EngineLog { Capacity = 100 } });
        _world.Navigation.Mesh = NavMeshBaker.Bake(new NavBakeSettings
        {
            FloorMin = new Vec3(-300f, 0f, -300f),
            FloorMax = new Vec3(300f, 0f, 300f),
            CellSize = 1f,
            AgentRadius = 1.3f,
        }, Array.Empty<NavObstacle>());
        for (int i = 0; i < 10; i++)
        {
            var home = new Vec3(-250f + 55f * i, 0f, 0f);
            var bot = BenchTanks.Bot(_world, home, i + 1, before: t => t.m_AI.m_NavAgent.IsStopped = true);
            // A point far off and out of vision: the bot wanders there and never arrives.
            bot.m_AI.m_NavAgent.Destination = home + new Vec3(0f, 0f, 200f);
            bot.m_Shooting.m_Target = bot; // a firing target at the tank itself: length 0, always clear
        }
        for (int i = 0; i < 120; i++) _world.Step(Frame);
    }

    [Benchmark(OperationsPerInvoke = FramesPerOperation)]
    public void SteadyFrame()
    {
        for (int i = 0; i < FramesPerOperation; i++) _world.Step(Frame);
    }
}

/// <summary>Bots made of just what the brain reads, as in the battle's chassis, with a weapon that launches nothing.</summary>
internal static class BenchTanks
{
    public static TankManager Bot(World world, Vec3 position, int number, Action<TankManager>? before = null)
    {
        var record = BrainOnlyTank.Build(world, "Bot" + number, number, position, isAI: true, new SilentWeapon());
        record.m_Instance.Transform.Rotation = Quat.Euler(0f, number * 37f, 0f);
        before?.Invoke(record);
        world.Spawn(record.m_Instance);
        return record;
    }

    /// <summary>A weapon that launches nothing, so the benchmark measures the brain and not projectiles.</summary>
    private sealed class SilentWeapon : IWeaponType
    {
        public float m_Cooldown { get; set; } = 1f;
        public float m_Range { get; set; } = 30f;
        public void Fire(int tracking, int number, float dmgMod, float inaccuracy) { }
    }
}
