using TankArena.Platform.Core;
using TankArena.Platform.Rendering;

namespace TankArena.Settings;

/// <summary>
/// Chooses the graphics quality of a machine that has none yet from the speed of its first frames: after the
/// frames that load the first scene, the medians of the next ones' length and of their drawing at the default
/// level. Drawing that holds the game's thread more than <see cref="SoftwareDrawBudget"/> means the pixels are
/// being made on the processor (a software GL waits for them there), which shadows and multisampling would
/// make several times slower: Low. Otherwise frames up to <see cref="HighBudget"/> (half a 60 Hz frame) can
/// afford High, up to <see cref="MediumBudget"/> keep the default (a 60 Hz display that waits for its refresh
/// shows about 16.7 ms however fast the machine is), and slower ones drop to Low. The choice is stored like the
/// player's own, so it is made once; the player can change it in Settings. It watches the frames as the world's
/// profiler, passing every report on to the one it replaces.
/// </summary>
public sealed class GraphicsQualityChooser : IFrameProfiler
{
    public const int SkippedFrames = 30;
    public const int MeasuredFrames = 90;
    public const float HighBudget = 1f / 120f;
    public const float MediumBudget = 1f / 55f;
    public const float SoftwareDrawBudget = 0.0025f;

    private readonly World _world;
    private readonly GameSettings _settings;
    private readonly IFrameProfiler? _next;
    private readonly TimeProvider _clock;
    private readonly float[] _frames = new float[MeasuredFrames];
    private readonly float[] _draws = new float[MeasuredFrames];
    private long _frameStart = -1, _drawStart = -1;
    private float _drawSeconds;
    private int _seen;

    /// <summary>Watches <paramref name="world"/>'s frames in place of its profiler until it has chosen.</summary>
    public GraphicsQualityChooser(World world, GameSettings settings, TimeProvider? clock = null)
    {
        _world = world;
        _settings = settings;
        _clock = clock ?? TimeProvider.System;
        _next = world.Profiler;
    }

    /// <summary>Starts watching (the world's profiler goes back to the one before once the level is chosen).</summary>
    public void Start() => _world.Profiler = this;

    /// <summary>The level chosen, once the frames are measured (null while measuring, or when the player chose first).</summary>
    public GraphicsQuality? Chosen { get; private set; }

    public bool Done { get; private set; }

    /// <summary>The level for frames whose medians last <paramref name="frameSeconds"/>, <paramref name="drawSeconds"/> of it drawing.</summary>
    public static GraphicsQuality LevelFor(float frameSeconds, float drawSeconds) =>
        drawSeconds > SoftwareDrawBudget ? GraphicsQuality.Low
        : frameSeconds <= HighBudget ? GraphicsQuality.High
        : frameSeconds <= MediumBudget ? GraphicsQuality.Medium
        : GraphicsQuality.Low;

    public void FrameStarted(long frame)
    {
        long now = _clock.GetTimestamp();
        if (_frameStart >= 0) Observe((float)_clock.GetElapsedTime(_frameStart, now).TotalSeconds, _drawSeconds);
        _frameStart = now;
        _drawSeconds = 0f;
        _next?.FrameStarted(frame);
    }

    public void PhaseStarted(FramePhase phase)
    {
        EndDraw();
        if (phase == FramePhase.Draw) _drawStart = _clock.GetTimestamp();
        _next?.PhaseStarted(phase);
    }

    public void FrameEnded()
    {
        EndDraw();
        _next?.FrameEnded();
    }

    private void EndDraw()
    {
        if (_drawStart < 0) return;
        _drawSeconds += (float)_clock.GetElapsedTime(_drawStart).TotalSeconds;
        _drawStart = -1;
    }

    /// <summary>Takes one whole frame's length and its drawing's; after the last measured one, chooses and stores the level.</summary>
    public void Observe(float frameSeconds, float drawSeconds)
    {
        if (Done) return;
        if (_settings.GraphicsQuality is not null)
        {
            Finish();
            return;
        }
        int index = _seen++ - SkippedFrames;
        if (index < 0) return;
        _frames[index] = float.IsFinite(frameSeconds) ? frameSeconds : float.MaxValue;
        _draws[index] = float.IsFinite(drawSeconds) ? drawSeconds : float.MaxValue;
        if (index < MeasuredFrames - 1) return;
        Array.Sort(_frames);
        Array.Sort(_draws);
        float frame = _frames[MeasuredFrames / 2], draw = _draws[MeasuredFrames / 2];
        var level = LevelFor(frame, draw);
        Chosen = level;
        Finish();
        _world.Log.Info($"Graphics quality {level} chosen: the first frames took {frame * 1000f:0.0} ms, {draw * 1000f:0.0} ms of it drawing (medians).");
        _settings.GraphicsQuality = level;
        _settings.Save();
    }

    private void Finish()
    {
        Done = true;
        if (ReferenceEquals(_world.Profiler, this)) _world.Profiler = _next;
    }
}
