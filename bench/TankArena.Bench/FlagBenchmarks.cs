using BenchmarkDotNet.Attributes;
using TankArena.Scenes.Content;

namespace TankArena.Bench;

/// <summary>
/// Drawing one flag picture at the size the game uses (240 × 160), the work done when a flag is first
/// shown: ten at a match's first frame, one per step on the flag screen. Goal: a few milliseconds each.
/// </summary>
[MemoryDiagnoser]
public class FlagBenchmarks
{
    [Params("Germany", "USA", "Turkey")]
    public string Flag { get; set; } = "";

    private FlagDesign _design = null!;

    [GlobalSetup]
    public void Setup() => _design = FlagDesigns.All.Single(d => d.Name == Flag);

    [Benchmark(Baseline = true)]
    public byte[] EverySampleOfEveryPixel() => FlagRasterizer.Render(_design, 240, 160, cornersDecide: false);

    [Benchmark]
    public byte[] CornersFirst() => FlagRasterizer.Render(_design, 240, 160, cornersDecide: true);
}
