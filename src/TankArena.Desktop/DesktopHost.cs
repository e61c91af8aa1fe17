using Raylib_cs;
using TankArena.Desktop.Audio;
using TankArena.Desktop.Input;
using TankArena.Desktop.Rendering;
using TankArena.Desktop.Ui;
using TankArena.Platform.Audio;
using TankArena.Platform.Core;
using TankArena.Platform.Input;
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

    /// <summary>Also save these frames (1 = the first), each as <see cref="SeriesPath"/> of <see cref="ScreenshotPath"/>.</summary>
    public IReadOnlySet<int>? ShotFrames { get; init; }

    /// <summary>A fixed frame duration instead of the measured one, so a screenshot or scripted run plays the same every time.</summary>
    public float? FixedFrameSeconds { get; init; }

    /// <summary>
    /// Tell the game when the window loses the focus or is minimised (it pauses). Off for runs that must play
    /// the same every time, such as screenshots, whose window may never have the focus.
    /// </summary>
    public bool PauseOnFocusLoss { get; init; } = true;

    /// <summary>
    /// The run must play the same every time (--screenshot, --script): frames last <see cref="FixedFrameSeconds"/>,
    /// and host behaviour that reacts to the outside, such as pausing when the window loses the focus, stays off.
    /// </summary>
    public bool DeterministicFrames => FixedFrameSeconds is not null;

    /// <summary>
    /// With <see cref="FixedFrameSeconds"/>, each frame also lasts at least that long on the clock, so a scripted
    /// demo plays at its normal speed (a screenshot run leaves this off and draws as fast as it can).
    /// </summary>
    public bool WaitOutFixedFrames { get; init; }

    /// <summary>
    /// Read the real keyboard, mouse, touches and gamepad; off when a script is the run's only input, so
    /// a stray key, a moved mouse or a plugged-in pad cannot change it.
    /// </summary>
    public bool ReadDevices { get; init; } = true;

    /// <summary>
    /// Runs each shown frame instead of one world step, given the measured frame time: a replay's viewer steps
    /// the world several times, once, or not at all (then it redraws it) to play fast, slow or held still.
    /// </summary>
    public Action<World, float>? Drive { get; init; }

    /// <summary>Also reads the devices into this state every shown frame, for a viewer that is not the world's input (a replay's controls).</summary>
    public InputState? ViewerInput { get; init; }

    /// <summary>Where frame <paramref name="frame"/> of a series is saved: <c>shot.png</c> becomes <c>shot-600.png</c>.</summary>
    public static string SeriesPath(string path, int frame)
    {
        string name = $"{Path.GetFileNameWithoutExtension(path)}-{frame}{Path.GetExtension(path)}";
        string? folder = Path.GetDirectoryName(path);
        return string.IsNullOrEmpty(folder) ? name : Path.Combine(folder, name);
    }
}

/// <summary>
/// Runs a world in a native window: opens it, attaches input, the 3D renderer, the user-interface
/// renderer and the sound device, then loops — measure the frame (clamped after a stall), update the
/// display size and focus, step the world (which draws), feed the audio, show the frame — until the window is
/// closed or the game quits. F11 and Alt+Enter switch between a window and borderless full screen.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly List<IDisposable> _owned = new();
    private World _world;
    private DesktopRunOptions _options;
    private RaylibInputBackend? _viewerDevices;
    private bool _open;

    public DesktopHost(World world, DesktopRunOptions? options = null)
    {
        _world = world;
        _options = options ?? new DesktopRunOptions();
    }

    public RaylibSceneRenderer? SceneRenderer { get; private set; }
    public RaylibUiRenderer? UiRenderer { get; private set; }
    public IAudioBackend? AudioBackend { get; private set; }

    /// <summary>True once the player closed the window (rather than the game quitting).</summary>
    public bool WindowClosed { get; private set; }

    /// <summary>The window's full-screen and vertical-sync switches and its place, once open.</summary>
    public RaylibWindowControl? Window { get; private set; }

    /// <summary>Opens the window and attaches everything; false (with the reason) when no window can be had.</summary>
    public bool Open(out string error)
    {
        if (!RaylibWindow.TryOpen(_options.Window, out error, _world.Log)) return false;
        _open = true;
        Window = new RaylibWindowControl();
        if (_options.Window.FullScreen) Window.FullScreen = true;
        SyncDisplay();

        // Order matters: input is read at the start of a frame; the UI draws on top of the 3D scene.
        var input = new RaylibInputBackend(_options.ReadDevices);
        _owned.Add(input);
        _world.AddSystem(input);
        SceneRenderer = new RaylibSceneRenderer();
        _owned.Add(SceneRenderer);
        _world.AddSystem(SceneRenderer);
        UiRenderer = new RaylibUiRenderer(rasteriseFontsAhead: true);
        _owned.Add(UiRenderer);
        _world.AddSystem(UiRenderer);

        AudioBackend = RaylibAudioBackend.Open(_world.Log);
        _owned.Add(AudioBackend);
        _world.Audio.Backend = AudioBackend;
        _world.Audio.PrepareAll();
        return true;
    }

    /// <summary>
    /// Carries the open window over to another world (the game quit its world to show a replay, or came back
    /// from one): it gets its own device input and the same renderers and sound device; the old world goes silent.
    /// </summary>
    public void Attach(World world, DesktopRunOptions options)
    {
        if (!_open) throw new InvalidOperationException("Open the window before attaching a world.");
        _world.Audio.Backend = new SilentAudioBackend();
        _world = world;
        _options = options;
        SyncDisplay();
        var input = new RaylibInputBackend(options.ReadDevices);
        _owned.Add(input);
        world.AddSystem(input);
        world.AddSystem(SceneRenderer!);
        world.AddSystem(UiRenderer!);
        world.Audio.Backend = AudioBackend!;
        world.Audio.PrepareAll();
    }

    /// <summary>Plays until the window closes, the game quits or the frame count is reached; returns the exit code.</summary>
    public int Run()
    {
        if (!_open) throw new InvalidOperationException("Open the window before running.");
        var timer = new FrameTimer(0.1f);
        var pace = new FramePacer(_options.WaitOutFixedFrames ? _options.FixedFrameSeconds : null);
        int frame = 0;
        int exitCode = 0;
        while (!_world.QuitRequested)
        {
            if (Raylib.WindowShouldClose())
            {
                WindowClosed = true;
                break;
            }
            if (_options.ReadDevices) HandleFullscreenKeys();
            Window!.Track();
            SyncDisplay();
            float dt = _options.FixedFrameSeconds ?? timer.NextDelta();
            if (_options.ViewerInput is InputState viewer)
            {
                viewer.BeginFrame(frame + 1);
                (_viewerDevices ??= new RaylibInputBackend()).ReadDevices(viewer);
            }
            if (_options.Drive is { } drive) drive(_world, dt);
            else _world.Step(dt);
            AudioBackend?.Update();
            frame++;
            bool last = _options.Frames is int frames && frame >= frames;
            if (!SaveScreenshots(frame, last)) exitCode = 1;
            Raylib.EndDrawing();
            if (last) break;
            pace.Wait();
        }
        if (!_world.QuitRequested) _world.Quit();
        return exitCode;
    }

    /// <summary>Saves this frame if it is one of the series or the last; false if a picture could not be written.</summary>
    private bool SaveScreenshots(int frame, bool last)
    {
        if (_options.ScreenshotPath is not string path) return true;
        bool inSeries = _options.ShotFrames?.Contains(frame) == true;
        if (!inSeries && !last) return true;
        var capture = FrameCapture.FromScreen();
        bool saved = !inSeries || SaveScreenshot(capture, DesktopRunOptions.SeriesPath(path, frame));
        return (!last || SaveScreenshot(capture, path)) && saved;
    }

    private bool SaveScreenshot(FrameCapture capture, string path)
    {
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
        _world.Display.Focused = !_options.PauseOnFocusLoss || _options.DeterministicFrames || (Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized());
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
