using TankArena.Platform.Core;
using TankArena.Platform.Maths;

namespace TankArena.Platform.Rendering;

/// <summary>
/// Plays named procedural clips on its object's transform. A clip is a function that poses the transform
/// at a time in seconds, starting from the rest pose (the local placement the object had when the animator
/// first played). A cross-fade blends the outgoing and incoming poses over its duration.
/// An unknown state name is logged once and changes nothing.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, AnimatorState> _states = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warnedUnknown = new(StringComparer.Ordinal);
    private AnimatorState? _current;
    private AnimatorState? _previous;
    private float _time;
    private float _previousTime;
    private float _fadeDuration;
    private float _fadeElapsed;
    private Pose _rest;
    private bool _hasRest;

    /// <summary>The state playing (or being faded to), or null before the first play.</summary>
    public string? CurrentState => _current?.Name;

    /// <summary>Seconds into the current state.</summary>
    public float StateTime => _time;

    public bool IsInTransition => _previous is not null;

    /// <summary>Playback speed factor; 0 holds the pose.</summary>
    public float Speed { get; set; } = 1f;

    public bool HasState(string name) => _states.ContainsKey(name);

    /// <summary>
    /// Adds (or replaces) a state. <paramref name="sample"/> poses the transform at a time from 0 to
    /// <paramref name="length"/>; a looping state wraps around, another holds its last pose.
    /// </summary>
    public void AddState(string name, Action<Transform, float> sample, float length, bool loop)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(sample);
        float safeLength = float.IsFinite(length) && length > 0f ? length : 1f;
        _states[name] = new AnimatorState(name, sample, safeLength, loop);
    }

    /// <summary>Switches to a state at once, from its start.</summary>
    public void Play(string state)
    {
        if (!TryFind(state, out var next)) return;
        CaptureRest();
        _current = next;
        _time = 0f;
        _previous = null;
        Apply();
    }

    /// <summary>Blends from the current pose into a state over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string state, float duration)
    {
        if (!TryFind(state, out var next)) return;
        CaptureRest();
        if (_current is null || !(duration > 0f))
        {
            Play(state);
            return;
        }
        _previous = _current;
        _previousTime = _time;
        _current = next;
        _time = 0f;
        _fadeDuration = duration;
        _fadeElapsed = 0f;
        Apply();
    }

    private bool TryFind(string name, out AnimatorState state)
    {
        if (name is not null && _states.TryGetValue(name, out state!)) return true;
        state = null!;
        string key = name ?? "(null)";
        if (_warnedUnknown.Add(key))
            World.Log.Warning($"{this}: no animation state named '{key}'; the animation stays as it is.");
        return false;
    }

    private void CaptureRest()
    {
        if (_hasRest) return;
        _rest = Pose.Of(Transform);
        _hasRest = true;
    }

    protected internal override void OnUpdate()
    {
        if (_current is null) return;
        float dt = Time.DeltaTime * Speed;
        _time += dt;
        if (_previous is not null)
        {
            _previousTime += dt;
            _fadeElapsed += Math.Max(0f, dt);
            if (_fadeElapsed >= _fadeDuration) _previous = null;
        }
        Apply();
    }

    private void Apply()
    {
        if (_current is null) return;
        var t = Transform;
        var pose = Sample(_current, _time);
        if (_previous is not null)
        {
            var from = Sample(_previous, _previousTime);
            pose = Pose.Blend(from, pose, _fadeElapsed / _fadeDuration);
        }
        pose.ApplyTo(t);
    }

    private Pose Sample(AnimatorState state, float time)
    {
        var t = Transform;
        _rest.ApplyTo(t);
        state.Sample(t, state.Wrap(time));
        return Pose.Of(t);
    }

    private sealed record AnimatorState(string Name, Action<Transform, float> Sample, float Length, bool Loop)
    {
        public float Wrap(float time) => Loop ? MathX.Repeat(time, Length) : Math.Clamp(time, 0f, Length);
    }

    private readonly record struct Pose(Vec3 Position, Quat Rotation, Vec3 Scale)
    {
        public static Pose Of(Transform t) => new(t.LocalPosition, t.LocalRotation, t.LocalScale);

        public static Pose Blend(Pose a, Pose b, float w) =>
            new(Vec3.Lerp(a.Position, b.Position, w), Quat.Slerp(a.Rotation, b.Rotation, w), Vec3.Lerp(a.Scale, b.Scale, w));

        public void ApplyTo(Transform t)
        {
            t.LocalPosition = Position;
            t.LocalRotation = Rotation;
            t.LocalScale = Scale;
        }
    }
}

/// <summary>Small procedural clips for animators.</summary>
public static class AnimationClips
{
    /// <summary>Hops up by <paramref name="height"/> and lands, once per clip length.</summary>
    public static Action<Transform, float> Bounce(float height, float length) => (t, time) =>
    {
        float phase = MathX.Repeat(time / length, 1f);
        t.LocalPosition += new Vec3(0f, height * MathF.Sin(phase * MathF.PI), 0f);
    };

    /// <summary>Turns about the local up axis at <paramref name="degreesPerSecond"/>.</summary>
    public static Action<Transform, float> Spin(float degreesPerSecond) => (t, time) =>
        t.LocalRotation *= Quat.Euler(0f, degreesPerSecond * time, 0f);

    /// <summary>Breathes in scale by ± <paramref name="amount"/> over the clip length.</summary>
    public static Action<Transform, float> Pulse(float amount, float length) => (t, time) =>
        t.LocalScale *= 1f + amount * MathF.Sin(time / length * MathF.PI * 2f);

    /// <summary>Holds the rest pose.</summary>
    public static Action<Transform, float> Idle => static (_, _) => { };
}
