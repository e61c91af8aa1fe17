using System.Collections;

namespace TankArena.Platform.Core;

/// <summary>
/// A wait of a number of seconds. It holds only its duration, so one instance can be shared by
/// any number of routines and yielding it allocates nothing. Yield <c>null</c> to wait one frame.
/// </summary>
public sealed class Wait
{
    public Wait(float seconds, bool unscaled = false)
    {
        Seconds = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        Unscaled = unscaled;
    }

    public float Seconds { get; }

    /// <summary>Counts real time, ignoring the time scale (for pause menus and fades).</summary>
    public bool Unscaled { get; }

    public override string ToString() => $"Wait({Seconds}s{(Unscaled ? ", unscaled" : "")})";
}

/// <summary>Something that finishes in the background (a web request); a routine that yields it resumes once it is done.</summary>
public interface IPendingOperation
{
    bool IsDone { get; }
}

public enum RoutineState
{
    /// <summary>Its step is running right now.</summary>
    Running,
    WaitingFrame,
    WaitingTime,
    WaitingOperation,
    /// <summary>Waiting for a nested routine to end by itself.</summary>
    WaitingNested,
    /// <summary>Reached the end of its steps.</summary>
    Finished,
    /// <summary>Stopped from outside, by deactivation, or by an exception; never resumes.</summary>
    Stopped,
}

/// <summary>A handle on a started routine.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator steps)
    {
        Owner = owner;
        Steps = steps;
    }

    public Component Owner { get; }
    public RoutineState State { get; internal set; } = RoutineState.Running;

    public bool IsFinished => State == RoutineState.Finished;
    public bool IsStopped => State == RoutineState.Stopped;
    public bool IsOver => State is RoutineState.Finished or RoutineState.Stopped;

    internal IEnumerator Steps { get; }
    internal Routine? WaitingParent;
    internal double WaitElapsed;
    internal float WaitSeconds;
    internal bool WaitUnscaled;
    internal long YieldFrame;
    internal IPendingOperation? Operation;
    internal bool InWaitList;
    internal int WaitIndex;

    public override string ToString() => $"routine {Steps.GetType().Name} of {Owner}";
}
