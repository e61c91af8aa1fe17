using Raylib_cs;
using TankArena.Desktop.Audio;
using TankArena.Desktop.Input;
using TankArena.Desktop.Rendering;
using TankArena.Desktop.Ui;
using TankArena.Platform.Audio;
using TankArena.Platform.Core;
using TankArena.Platform.Time;

namespace TankArena.Desktop;

/// <summary>What a windowed run does besides playing.</summary>
public sealed record DesktopRunOptions
{
    public WindowSettings Window { get; init; } = new();

    /// <summary>Stop after this many frames (none: until the window closes or the game quits).</summary>
    public int? Frames { get; init; }

    /// <summary>Save the last frame as a PNG here (with <see cref="Frames"/>, the frame to capture).</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>A fixed frame duration instead of the measured one, so a screenshot run draws the same picture every time.</summary>
    public float? FixedFrameSeconds { get; init; }
}

/// <summary>
/// Runs a world in a native window: opens it, attaches input, the 3D renderer, the user-interface
/// renderer and the sound device, then loops — measure the frame (clamped after a stall), update the
/// display size, step the world (which draws), feed the audio, show the frame — until the window is
/// closed or the game quits. F11 and Alt+Enter switch between a window and borderless full screen.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly World _world;
    private readonly DesktopRunOptions _options;
    private readonly List<IDisposable> _owned = new();
    private bool _open;

    public DesktopHost(World world, DesktopRunOptions? options = null)
    {
        _world = world;
        _options = options ?? new DesktopRunOptions();
    }

    public RaylibSceneRenderer? SceneRenderer { get; private set; }
    public RaylibUiRenderer? UiRenderer { get; private set; }
    public IAudioBackend? AudioBackend { get; private set; }

    /// <summary>The window's full-screen and vertical-sync switches and its place, once open.</summary>
    public RaylibWindowControl? Window { get; private set; }

    /// <summary>Opens the window and attaches everything; false (with the reason) when no window can be had.</summary>
    public bool Open(out string error)
    {
        if (!RaylibWindow.TryOpen(_options.Window, out error)) return false;
        _open = true;
        Window = new RaylibWindowControl();
        if (_options.Window.FullScreen) Window.FullScreen = true;
        SyncDisplay();

        // Order matters: input is read at the start of a frame; the UI draws on top of the 3D scene.
        var input = new RaylibInputBackend();
        _owned.Add(input);
        _world.AddSystem(input);
        SceneRenderer = new RaylibSceneRenderer();
        _owned.Add(SceneRenderer);
        _world.AddSystem(SceneRenderer);
        UiRenderer = new RaylibUiRenderer();
        _owned.Add(UiRenderer);
        _world.AddSystem(UiRenderer);

        AudioBackend = RaylibAudioBackend.Open(_world.Log);
        _owned.Add(AudioBackend);
        _world.Audio.Backend = AudioBackend;
        _world.Audio.PrepareAll();
        return true;
    }

    /// <summary>Plays until the window closes, the game quits or the frame count is reached; returns the exit code.</summary>
    public int Run()
    {
        if (!_open) throw new InvalidOperationException("Open the window before running.");
        var timer = new FrameTimer(0.1f);
        int frame = 0;
        int exitCode = 0;
        while (!_world.QuitRequested)
        {
            if (Raylib.WindowShouldClose()) break;
            HandleFullscreenKeys();
            Window!.Track();
            SyncDisplay();
            float dt = _options.FixedFrameSeconds ?? timer.NextDelta();
            _world.Step(dt);
            AudioBackend?.Update();
            frame++;
            bool last = _options.Frames is int frames && frame >= frames;
            if (last && _options.ScreenshotPath is string path && !SaveScreenshot(path)) exitCode = 1;
            Raylib.EndDrawing();
            if (last) break;
        }
        if (!_world.QuitRequested) _world.Quit();
        return exitCode;
    }

    private bool SaveScreenshot(string path)
    {
        var capture = FrameCapture.FromScreen();
        if (capture.SavePng(path))
        {
            _world.Log.Info($"Saved a {capture.Width} × {capture.Height} screenshot to {path}.");
            return true;
        }
        _world.Log.Error($"Could not save the screenshot to {path}.");
        return false;
    }

    private void HandleFullscreenKeys()
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter)))
            Window!.FullScreen = !Window.FullScreen;
    }

    private void SyncDisplay()
    {
        _world.Display.Width = Math.Max(1, Raylib.GetScreenWidth());
        _world.Display.Height = Math.Max(1, Raylib.GetScreenHeight());
    }

    public void Dispose()
    {
        if (AudioBackend is not null) _world.Audio.Backend = new SilentAudioBackend();
        for (int i = _owned.Count - 1; i >= 0; i--) _owned[i].Dispose();
        _owned.Clear();
        if (_open) RaylibWindow.Close();
        _open = false;
    }
}
