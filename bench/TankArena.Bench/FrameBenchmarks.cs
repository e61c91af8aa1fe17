using System.Collections;
using BenchmarkDotNet.Attributes;
using TankArena.Platform.Core;

namespace TankArena.Bench;

/// <summary>
/// The cost of one frame of the engine core: 2,000 objects with an every-frame component and
/// 1,000 routines on shared 0.1 s waits. Goal: no allocation per frame and at most 0.5 ms.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private World _world = null!;

    private sealed class Spinner : Component
    {
        public float Angle;
        protected override void OnUpdate() => Angle += 90f * Time.DeltaTime;
    }

    private sealed class Ticker : Component
    {
        public Wait Wait = null!;
        public int Ticks;

        protected override void OnStart()
        {
            for (int i = 0; i < 10; i++) StartRoutine(Tick());
        }

        private IEnumerator Tick()
        {
            while (true)
            {
                yield return Wait;
                Ticks++;
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        var shared = new Wait(0.1f);
        for (int i = 0; i < 2000; i++)
        {
            var obj = _world.CreateObject("spinner" + i);
            obj.AddComponent<Spinner>();
        }
        for (int i = 0; i < 100; i++)
            _world.CreateObject("ticker" + i).AddComponent(new Ticker { Wait = shared });
        for (int i = 0; i < 120; i++) _world.Step(1f / 60f); // settle lists and routines
    }

    [Benchmark]
    public void OneFrame() => _world.Step(1f / 60f);
}
