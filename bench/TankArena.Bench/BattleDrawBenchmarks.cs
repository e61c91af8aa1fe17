using BenchmarkDotNet.Attributes;
using Raylib_cs;
using TankArena.Desktop;
using TankArena.Desktop.Rendering;
using TankArena.Desktop.Ui;
using TankArena.Platform.Core;
using TankArena.Scenes;

namespace TankArena.Bench;

/// <summary>
/// One drawn frame of the real battle scene in a 1280 × 720 window: the arena, what lies around it, ten
/// tanks with their plates, the HUD and every presenter, as seed 5 has it after <see cref="Frames"/> frames
/// with an idle player (near the south-west corner, where the view takes in the most of the outside).
/// The world is paused there, so every iteration draws the same picture. Compare runs of this benchmark
/// before and after a change to the look (goal: at most 1.2 × the earlier frame time under the same
/// renderer); under xvfb-run the GL is software, so quote the ratio, not the frame rate. The
/// <c>battle-draw</c> probe (<see cref="BattleDrawProbe"/>) measures the same pictures faster, for builds taking turns:
/// <c>xvfb-run -a dotnet run -c Release --project bench/TankArena.Bench -- --filter '*BattleDrawBenchmarks*'</c>
/// </summary>
[SimpleJob(warmupCount: 5, iterationCount: 15)]
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "BenchmarkDotNet disposes the window in GlobalCleanup.")]
public class BattleDrawBenchmarks
{
    private World _world = null!;

    [Params(600, 1200, 1800, 2400)]
    public int Frames { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        if (!RaylibWindow.TryOpen(new WindowSettings { VSync = false, Resizable = false }, out var error))
            throw new InvalidOperationException($"The battle draw benchmark needs a window: {error}.");
        _world = new World(new WorldOptions { Seed = 5 });
        _world.Display.Width = Raylib.GetScreenWidth();
        _world.Display.Height = Raylib.GetScreenHeight();
        GameScenes.RegisterAll(_world);
        _world.Scenes.LoadNow(GameScenes.BattleIndex);
        for (int i = 0; i < Frames; i++) _world.Step(1f / 60f);
        _world.AddSystem(new RaylibSceneRenderer());
        _world.AddSystem(new RaylibUiRenderer());
        _world.Paused = true;
        for (int i = 0; i < 3; i++) OneFrame(); // fonts, sprites and GPU buffers
    }

    [Benchmark]
    public void OneFrame()
    {
        _world.Step(1f / 60f);
        Raylib.EndDrawing();
    }

    [GlobalCleanup]
    public void Cleanup() => RaylibWindow.Close();
}
