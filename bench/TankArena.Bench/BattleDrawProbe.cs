using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using TankArena.Desktop;
using TankArena.Desktop.Rendering;
using TankArena.Desktop.Ui;
using TankArena.Platform.Core;
using TankArena.Scenes;

namespace TankArena.Bench;

/// <summary>
/// The draw cost of the real battle as <see cref="BattleDrawBenchmarks"/> sees it, but quicker to repeat, so
/// two builds can take turns on a noisy machine: for each frame point (seed 5, idle player) the world is
/// played there, paused, and the same picture drawn many times. Prints per point the median whole frame
/// (scene and interface drawn and the frame presented, which under software GL includes the rasteriser)
/// and the median CPU side (the draw calls alone, before the present).
/// <c>xvfb-run -a dotnet run -c Release --project bench/TankArena.Bench -- battle-draw [--frames 300] [--points 600,1200,1800,2400]</c>
/// </summary>
internal static class BattleDrawProbe
{
    public static int Run(string[] args)
    {
        int frames = 300;
        int[] points = [600, 1200, 1800, 2400];
        for (int i = 1; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--frames") frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--points") points = args[i + 1].Split(',').Select(p => int.Parse(p, CultureInfo.InvariantCulture)).ToArray();
        }
        if (!RaylibWindow.TryOpen(new WindowSettings { VSync = false, Resizable = false }, out var error))
        {
            Console.Error.WriteLine($"battle-draw needs a window: {error}.");
            return 1;
        }
        try
        {
            var whole = new List<double>();
            foreach (int point in points)
            {
                var (frame, cpu) = Measure(point, frames);
                whole.Add(frame);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"battle-draw frame {point,5}: whole {frame,6:0.00} ms  CPU side {cpu,6:0.00} ms  ({frames} frames, medians)"));
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"battle-draw mean of the points: whole {whole.Average():0.00} ms"));
        }
        finally
        {
            RaylibWindow.Close();
        }
        return 0;
    }

    private static (double Frame, double Cpu) Measure(int point, int frames)
    {
        var world = new World(new WorldOptions { Seed = 5 });
        world.Display.Width = Raylib.GetScreenWidth();
        world.Display.Height = Raylib.GetScreenHeight();
        GameScenes.RegisterAll(world);
        world.Scenes.LoadNow(GameScenes.BattleIndex);
        for (int i = 0; i < point; i++) world.Step(1f / 60f);
        using var scene = new RaylibSceneRenderer();
        using var ui = new RaylibUiRenderer();
        world.AddSystem(scene);
        world.AddSystem(ui);
        world.Paused = true;
        for (int i = 0; i < 30; i++)
        {
            world.Step(1f / 60f);
            Raylib.EndDrawing();
        }
        var whole = new double[frames];
        var cpu = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            world.Step(1f / 60f);
            long drawn = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            long end = Stopwatch.GetTimestamp();
            whole[i] = Stopwatch.GetElapsedTime(start, end).TotalMilliseconds;
            cpu[i] = Stopwatch.GetElapsedTime(start, drawn).TotalMilliseconds;
        }
        return (Median(whole), Median(cpu));
    }

    private static double Median(double[] values)
    {
        Array.Sort(values);
        return values[values.Length / 2];
    }
}
