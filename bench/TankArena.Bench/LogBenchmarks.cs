using BenchmarkDotNet.Attributes;
using TankArena.Platform.Services;

namespace TankArena.Bench;

/// <summary>
/// One line written to a log that is already full (its 10,000 kept lines), as in a long soak with narration on:
/// the oldest line makes room. Goal: tens of nanoseconds, the same whatever the capacity.
/// </summary>
[MemoryDiagnoser]
public class LogBenchmarks
{
    [Params(1_000, 10_000, 100_000)]
    public int Capacity { get; set; }

    private EngineLog _log = null!;

    [GlobalSetup]
    public void Setup()
    {
        _log = new EngineLog { Capacity = Capacity };
        for (int i = 0; i < Capacity; i++) _log.Info("filler");
    }

    [Benchmark]
    public void WriteToAFullLog() => _log.Info("Bot 3 woke: Easy");
}
