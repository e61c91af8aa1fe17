using System.Collections;

namespace TankArena.Platform.Core;

/// <summary>
/// Runs resumable routines (C# iterators) and delayed calls.
///
/// - Starting a routine runs its first step at once, inside the start call.
/// - <c>yield return null</c> resumes in the next frame.
/// - <c>yield return wait</c> (a <see cref="Wait"/>) resumes in the first frame at which the durations of
///   the frames since the yield add up to its seconds (the yielding frame itself does not count).
/// - <c>yield return steps</c> (an IEnumerator) runs it nested: its first step runs at once, and the
///   parent resumes in the same frame as soon as the nested routine ends by itself.
///   <c>yield return routine</c> (a started <see cref="Routine"/>) waits for it the same way.
/// - <c>yield return operation</c> (an <see cref="IPendingOperation"/>) resumes once it reports done.
/// - A routine stopped from outside never runs again and never resumes its parent.
/// - A routine that throws is logged with its owner and stopped; everything else goes on.
/// </summary>
public sealed class RoutineScheduler
{
    // Absorbs float rounding, so 2 × 0.05 s frames satisfy a 0.1 s wait.
    private const double WaitTolerance = 1e-6;

    private readonly World _world;
    // A routine started over leaves a null behind (see Restart), so that it joins at the end like a new one.
    private readonly List<Routine?> _waiting = new();
    private int _vacated;
    private readonly List<DelayedCall> _delays = new();
    private readonly List<DelayedCall> _newDelays = new();
    private bool _walkingDelays;

    internal RoutineScheduler(World world) => _world = world;

    /// <summary>Routines waiting on a frame, a time or an operation.</summary>
    public int WaitingCount => _waiting.Count - _vacated;

    public Routine Start(Component owner, IEnumerator steps)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(steps);
        var routine = new Routine(owner, steps);
        if (owner.IsDestroyed || !owner.Owner.ActiveInHierarchy)
        {
            // Matches the lifecycle rule: nothing runs on an inactive object.
            _world.Log.Warning($"Routine {steps.GetType().Name} not started: {owner} is inactive.");
            routine.State = RoutineState.Stopped;
            return routine;
        }
        (owner.LiveRoutines ??= new List<Routine>()).Add(routine);
        Advance(routine);
        return routine;
    }

    /// <summary>
    /// Stops the routine if it still runs and starts it over from the first step, as <see cref="Start"/>
    /// would with new steps: the first step runs at once and the routine resumes after those already waiting.
    /// The handle and its steps are reused, so the steps' Reset must bring them back to the beginning (an
    /// iterator method's cannot), and they must not run nested routines. For routines started over many times a second.
    /// </summary>
    public void Restart(Routine routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        Stop(routine);
        if (routine.InWaitList)
        {
            _waiting[routine.WaitIndex] = null;
            routine.InWaitList = false;
            _vacated++;
        }
        var owner = routine.Owner;
        if (owner.IsDestroyed || !owner.Owner.ActiveInHierarchy)
        {
            _world.Log.Warning($"Routine {routine.Steps.GetType().Name} not restarted: {owner} is inactive.");
            return;
        }
        routine.Steps.Reset();
        routine.Operation = null;
        routine.State = RoutineState.Running;
        (owner.LiveRoutines ??= new List<Routine>()).Add(routine);
        Advance(routine);
    }

    public void Stop(Routine routine)
    {
        if (routine.IsOver) return;
        routine.State = RoutineState.Stopped;
        routine.WaitingParent = null;
        routine.Owner.LiveRoutines?.Remove(routine);
    }

    /// <summary>The routines of <paramref name="owner"/> that have not ended, oldest first: a copy, for readouts and tests.</summary>
    public IReadOnlyList<Routine> RunningOf(Component owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        return owner.LiveRoutines?.Where(r => !r.IsOver).ToArray() ?? [];
    }

    public void StopAllOf(Component owner)
    {
        var live = owner.LiveRoutines;
        if (live is null) return;
        while (live.Count > 0) Stop(live[^1]);
    }

    internal void Delay(Component owner, Action action, float seconds)
    {
        var call = new DelayedCall(owner, action, Math.Max(0f, seconds));
        (_walkingDelays ? _newDelays : _delays).Add(call);
    }

    internal void CancelDelays(Component owner)
    {
        foreach (var call in _delays) if (call.Owner == owner) call.Cancelled = true;
        foreach (var call in _newDelays) if (call.Owner == owner) call.Cancelled = true;
    }

    /// <summary>Resumes every routine whose wait is over; called once per frame after the updates.</summary>
    /// <summary>Resumes the routines whose waits are over; while paused, only those of objects that run while paused.</summary>
    internal void ResumeDue(bool paused = false)
    {
        var time = _world.Time;
        long frame = time.FrameCount;
        float scaled = time.FrameDeltaTime;
        float unscaled = time.UnscaledDeltaTime;
        int count = _waiting.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _waiting[i];
            if (r is null || r.YieldFrame == frame) continue;
            if (paused && !r.Owner.Owner.RunsWhilePausedInHierarchy) continue;
            switch (r.State)
            {
                case RoutineState.WaitingFrame:
                    Advance(r);
                    break;
                case RoutineState.WaitingTime:
                    r.WaitElapsed += r.WaitUnscaled ? unscaled : scaled;
                    if (r.WaitElapsed + WaitTolerance >= r.WaitSeconds) Advance(r);
                    break;
                case RoutineState.WaitingOperation:
                    if (r.Operation is null || r.Operation.IsDone) Advance(r);
                    break;
            }
        }
        RemoveNotWaiting();
        RunDelays(scaled);
    }

    private void RemoveNotWaiting()
    {
        int write = 0;
        for (int read = 0; read < _waiting.Count; read++)
        {
            var r = _waiting[read];
            if (r is null) continue;
            if (r.State is RoutineState.WaitingFrame or RoutineState.WaitingTime or RoutineState.WaitingOperation)
            {
                // Until the first gap every routine keeps its place; storing it back would cost a write each.
                if (write != read)
                {
                    r.WaitIndex = write;
                    _waiting[write] = r;
                }
                write++;
            }
            else
            {
                r.InWaitList = false;
            }
        }
        _waiting.RemoveRange(write, _waiting.Count - write);
        _vacated = 0;
    }

    private void RunDelays(float scaled)
    {
        if (_delays.Count == 0 && _newDelays.Count == 0) return;
        _walkingDelays = true;
        foreach (var call in _delays)
        {
            if (call.Cancelled) continue;
            call.Remaining -= scaled;
            if (call.Remaining > WaitTolerance) continue;
            call.Cancelled = true;
            if (call.Owner.IsDestroyed) continue;
            try { call.Action(); }
            catch (Exception e) { _world.Log.Error($"Delayed call of {call.Owner} threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
        }
        _walkingDelays = false;
        _delays.RemoveAll(static c => c.Cancelled);
        _delays.AddRange(_newDelays);
        _newDelays.Clear();
    }

    /// <summary>Runs the routine's steps until it waits, ends or is stopped.</summary>
    private void Advance(Routine r)
    {
        while (true)
        {
            r.State = RoutineState.Running;
            object? yielded;
            try
            {
                if (!r.Steps.MoveNext())
                {
                    Finish(r);
                    return;
                }
                yielded = r.Steps.Current;
            }
            catch (Exception e)
            {
                _world.Log.Error($"Routine {r.Steps.GetType().Name} of {r.Owner} threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
                Stop(r);
                return;
            }

            // Stopped from inside its own step (directly, or by deactivating its object).
            if (r.State == RoutineState.Stopped) return;

            switch (yielded)
            {
                case null:
                    WaitOn(r, RoutineState.WaitingFrame);
                    return;
                case Wait wait:
                    r.WaitSeconds = wait.Seconds;
                    r.WaitUnscaled = wait.Unscaled;
                    r.WaitElapsed = 0;
                    WaitOn(r, RoutineState.WaitingTime);
                    return;
                case IEnumerator nested:
                    var child = Start(r.Owner, nested, r);
                    if (r.State == RoutineState.Stopped) return;
                    if (child.IsFinished) continue;
                    r.State = RoutineState.WaitingNested;
                    return;
                case Routine other:
                    if (other.IsFinished) continue;
                    r.State = RoutineState.WaitingNested;
                    if (other.IsStopped) return; // waits forever, as a stopped routine never ends
                    if (other.WaitingParent is not null)
                        _world.Log.Warning($"{other} was already awaited by another routine; {r} takes its place.");
                    other.WaitingParent = r;
                    return;
                case IPendingOperation operation:
                    if (operation.IsDone) continue;
                    r.Operation = operation;
                    WaitOn(r, RoutineState.WaitingOperation);
                    return;
                default:
                    _world.Log.Warning($"{r} yielded {yielded.GetType().Name}, which is not a wait; treated as one frame.");
                    WaitOn(r, RoutineState.WaitingFrame);
                    return;
            }
        }
    }

    private Routine Start(Component owner, IEnumerator steps, Routine parent)
    {
        var child = new Routine(owner, steps) { WaitingParent = parent };
        (owner.LiveRoutines ??= new List<Routine>()).Add(child);
        Advance(child);
        return child;
    }

    private void WaitOn(Routine r, RoutineState state)
    {
        r.State = state;
        r.YieldFrame = _world.Time.FrameCount;
        if (r.InWaitList) return;
        r.InWaitList = true;
        r.WaitIndex = _waiting.Count;
        _waiting.Add(r);
    }

    private void Finish(Routine r)
    {
        r.State = RoutineState.Finished;
        r.Owner.LiveRoutines?.Remove(r);
        var parent = r.WaitingParent;
        r.WaitingParent = null;
        // The parent of a nested run picks up in the same frame, unless it was stopped meanwhile.
        if (parent is not null && parent.State == RoutineState.WaitingNested) Advance(parent);
    }

    private sealed class DelayedCall
    {
        public DelayedCall(Component owner, Action action, float seconds)
        {
            Owner = owner;
            Action = action;
            Remaining = seconds;
        }

        public Component Owner { get; }
        public Action Action { get; }
        public float Remaining;
        public bool Cancelled;
    }
}
