/*
 * Measures the time and managed memory of per-frame work in a warmed-up state. Setup builds one
 * world of particle effects and one with a moving trail, steps both for 120 frames and parses the
 * label once. The benchmarks then carry on from that state: each call steps a world further,
 * parses into the same document or draws on from the same random source, so nothing is reset
 * between calls.
 */
using BenchmarkDotNet.Attributes;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Rendering;
using TankArena.Platform.UI;

namespace TankArena.Bench;

/// <summary>
/// Work that runs every frame once a match is warm: busy particle systems, a wrapping trail,
/// re-parsing an unchanged label and drawing random numbers. Goal: 0 B allocated per operation
/// (the "Allocated" column); a hitch-free frame loop depends on it.
/// </summary>
[MemoryDiagnoser]
public class SteadyStateAllocationBenchmarks
{
    private const string ScoreLine = "<color=#FFD34D>Scoreboard</color> <size=18>1.</size> <b>You</b>";

    private World _effects = null!;
    private World _trail = null!;
    private readonly RichTextDocument _label = new();
    private readonly RandomSource _random = new(23);

    private sealed class Mover : Component
    {
        public Vec3 Velocity;
        protected override void OnUpdate() => Transform.Position += Velocity * Time.DeltaTime;
    }

    [GlobalSetup]
    public void Setup()
    {
        _effects = new World();
        Spawn(_effects, s =>
        {
            ParticlePresets.Smoke(s);
            s.RateOverTime = 120f;
            s.MaxParticles = 100;
        });
        Spawn(_effects, s => ParticlePresets.Explosion(s).Loop = true);

        _trail = new World();
        var shot = _trail.CreateObject("Shot");
        // At 30 units a second a 1/60 s step moves the shot 0.5 units, well past the 0.1 minimum
        // vertex distance.
        shot.AddComponent(new Mover { Velocity = new Vec3(0f, 0f, 30f) });
        shot.AddComponent(new TrailRenderer { Time = 0.4f, MinVertexDistance = 0.1f });

        // Warm up: pools and rings reach their working size.
        for (int i = 0; i < 120; i++)
        {
            _effects.Step(1f / 60f);
            _trail.Step(1f / 60f);
        }
        // Parsed once here so that the benchmark's first parse already meets the same text in the
        // document.
        RichText.Parse(ScoreLine, _label);
    }

    private static void Spawn(World world, Action<ParticleSystem> setup)
    {
        var obj = world.CreateDetached("Effect");
        // The system is configured while its object is still detached, so it enters the world with
        // its final settings.
        setup(obj.AddComponent<ParticleSystem>());
        world.Spawn(obj);
    }

    [Benchmark]
    public void BusyParticlesFrame() => _effects.Step(1f / 60f);

    [Benchmark]
    public void WrappingTrailFrame() => _trail.Step(1f / 60f);

    [Benchmark]
    public int ReparseUnchangedLabel()
    {
        RichText.Parse(ScoreLine, _label);
        return _label.Length;
    }

    [Benchmark]
    public float RandomDraws()
    {
        // Each call makes 700 draws, seven kinds in 100 rounds; returning the sum keeps the JIT
        // from discarding them.
        float sum = 0f;
        for (int i = 0; i < 100; i++)
        {
            sum += _random.Range(0, 10);
            sum += _random.Range(0f, 1f);
            sum += _random.Value;
            sum += (float)_random.NextDouble();
            sum += _random.InsideUnitSphere.X;
            sum += _random.OnUnitSphere.Y;
            sum += _random.InsideUnitCircle.X;
        }
        return sum;
    }
}
