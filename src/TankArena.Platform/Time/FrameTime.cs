namespace TankArena.Platform.Time;

/// <summary>
/// The world's clock as components see it. During a physics step <see cref="DeltaTime"/>
/// is the fixed step, so code that runs in either place can read one property.
/// </summary>
public sealed class FrameTime
{
    private float _timeScale = 1f;
    private float _fixedDeltaTime = 0.02f;

    /// <summary>Scaled duration of the current frame, or of the current physics step while one runs.</summary>
    public float DeltaTime => InPhysicsStep ? _fixedDeltaTime : FrameDeltaTime;

    /// <summary>Scaled duration of the current frame.</summary>
    public float FrameDeltaTime { get; private set; }

    /// <summary>Real duration of the current frame, ignoring the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the world started.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since the world started.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Frames begun so far; the first frame is number 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Frames begun while paused so far: frames in which the simulation held still.</summary>
    public long PausedFrames { get; private set; }

    public bool InPhysicsStep { get; internal set; }

    /// <summary>A step that has to catch up more than this many physics steps drops the rest, so a slow frame cannot snowball.</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 8;

    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set => _fixedDeltaTime = value > 0f && float.IsFinite(value)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "The physics step must be a positive number of seconds.");
    }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value >= 0f && float.IsFinite(value)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be zero or positive.");
    }

    /// <summary>True while the world is paused: scaled time stands still (see <c>World.Paused</c>).</summary>
    public bool Paused { get; internal set; }

    /// <summary>Sets the running totals, as when a replay resumes the clock where its recording began.</summary>
    internal void Restore(double time, double unscaledTime, long frameCount)
    {
        Time = time;
        UnscaledTime = unscaledTime;
        FrameCount = frameCount;
    }

    internal void BeginFrame(float unscaledDelta)
    {
        FrameCount++;
        if (Paused) PausedFrames++;
        UnscaledDeltaTime = unscaledDelta;
        FrameDeltaTime = Paused ? 0f : unscaledDelta * _timeScale;
        Time += FrameDeltaTime;
        UnscaledTime += unscaledDelta;
    }
}
