using System.Runtime.CompilerServices;
using Raylib_cs;
using TankArena.Desktop;
using TankArena.Desktop.Rendering;
using TankArena.Platform.Core;

namespace TankArena.Desktop.Tests;

/// <summary>
/// The one raylib window of the test run (raylib allows one per process), hidden, 640 × 360, without
/// vsync or multisampling so pixels are exact. Tests render a world for some frames and read the last
/// frame back. Without a display every test in the collection skips with the reason.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 640;
    public const int Height = 360;

    private readonly ConditionalWeakTable<World, RaylibSceneRenderer> _attached = new();
    private readonly List<IDisposable> _renderers = new();

    public WindowFixture()
    {
        if (!RaylibWindow.TryOpen(new WindowSettings
        {
            Width = Width,
            Height = Height,
            Title = "Tank Arena tests",
            VSync = false,
            Antialiasing = false,
            Resizable = false,
            Hidden = true,
        }, out var error))
        {
            SkipReason = $"No window for drawing tests: {error}.";
            return;
        }
        Resources = new RenderResources();
    }

    /// <summary>Why drawing tests cannot run here, or null when the window is open.</summary>
    public string? SkipReason { get; }

    public bool Available => SkipReason is null;

    /// <summary>Shared GPU resources (shader, meshes, sprites) for every renderer of the run.</summary>
    public RenderResources? Resources { get; }

    /// <summary>Call first in every drawing test (it fails instead of skipping where devices are required).</summary>
    public void SkipIfUnavailable() => RequiredDevices.SkipIf(!Available, SkipReason);

    /// <summary>
    /// Attaches the scene renderer to the world (once) and returns it. Further render systems, such as
    /// the user-interface renderer (drawn after the scene, as in the game), can be added with
    /// <paramref name="extra"/> on the first call; they are disposed with the fixture.
    /// </summary>
    public RaylibSceneRenderer Attach(World world, params IRenderSystem[] extra)
    {
        SkipIfUnavailable();
        if (_attached.TryGetValue(world, out var existing)) return existing;
        var renderer = new RaylibSceneRenderer(Resources);
        _renderers.Add(renderer);
        world.AddSystem(renderer);
        foreach (var system in extra)
        {
            world.AddSystem(system);
            if (system is IDisposable d) _renderers.Add(d);
        }
        _attached.Add(world, renderer);
        return renderer;
    }

    /// <summary>
    /// Steps and draws <paramref name="frames"/> frames of <paramref name="frameSeconds"/> (attaching the
    /// renderers first if needed) and returns the last one's pixels.
    /// </summary>
    public FrameCapture Render(World world, int frames = 1, float frameSeconds = 1f / 60f)
    {
        Attach(world);
        world.Display.Width = Raylib.GetScreenWidth();
        world.Display.Height = Raylib.GetScreenHeight();
        FrameCapture? capture = null;
        for (int i = 0; i < Math.Max(1, frames); i++)
        {
            world.Step(frameSeconds);
            if (i == Math.Max(1, frames) - 1) capture = FrameCapture.FromScreen();
            Raylib.EndDrawing();
        }
        return capture!;
    }

    /// <summary>Renders and writes the last frame as a PNG (for looking at what a test saw).</summary>
    public FrameCapture RenderToPng(World world, string path, int frames = 1, float frameSeconds = 1f / 60f)
    {
        var capture = Render(world, frames, frameSeconds);
        capture.SavePng(path);
        return capture;
    }

    public void Dispose()
    {
        foreach (var r in _renderers) r.Dispose();
        Resources?.Dispose();
        RaylibWindow.Close();
    }
}

[CollectionDefinition("Window")]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
}
