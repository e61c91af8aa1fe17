/*
 * Runs routines on a Host component in a fresh World and judges them by the marks they leave. Each
 * row of Scenarios holds a name, the expected marks and an action that sets the host's hooks.
 * Routine_timing_and_ending applies that action before spawning, steps six frames and compares the
 * joined marks, so both the frame numbers and the order within a frame count. The separate facts
 * look at the log, at routine states and at the list of running routines, and check how
 * deactivation and destruction treat routines and delayed calls.
 */
using System.Collections;
using TankArena.Platform.Core;

namespace TankArena.Platform.Tests.Core;

/// <summary>
/// The routine rules the game's brains and timers rely on. Every scenario runs on 0.05 s frames and
/// records "what@frame"; frame 0 means "before the first frame" (while the object was spawned).
/// Each routine records "end" when it reaches its last line, so a routine that silently stopped shows.
/// </summary>
public class RoutineRulesTests
{
    public sealed class Host : Component
    {
        /// <summary>
        /// Called at each enabling. For a mark at frame 0 it must be set before the object is
        /// spawned.
        /// </summary>
        public Action<Host>? OnEnable;
        public Action<Host>? OnFirstUpdate;
        public readonly List<string> Events = new();
        /// <summary>
        /// Limits OnFirstUpdate to one call; without it each frame would start another copy of the
        /// scenario's routines.
        /// </summary>
        private bool _updated;

        public void Mark(string what) => Events.Add($"{what}@{World.Time.FrameCount}");

        protected internal override void OnEnabled() => OnEnable?.Invoke(this);

        protected internal override void OnUpdate()
        {
            if (_updated) return;
            _updated = true;
            OnFirstUpdate?.Invoke(this);
        }
    }

    /// <summary>
    /// An operation whose end the test decides: a routine waiting on it goes on at its first check
    /// after IsDone turns true.
    /// </summary>
    private sealed class Done : IPendingOperation
    {
        public bool IsDone { get; set; }
    }

    /// <summary>
    /// One object serves many routines, even at the same time, so the elapsed time must be kept per
    /// routine and not in the wait.
    /// </summary>
    private static readonly Wait Tenth = new(0.1f);

    /// <summary>
    /// The wait may be null, a Wait, or a pending operation; whatever it is gets yielded once, so
    /// the distance between the two marks is the length of that wait.
    /// </summary>
    private static IEnumerator WaitThenEnd(Host h, string name, object? wait)
    {
        h.Mark(name + ".start");
        yield return wait;
        h.Mark(name + ".end");
    }

    /// <summary>
    /// Yielding an enumerator runs it as a nested routine, and parent.end is marked only once that
    /// one has ended by itself.
    /// </summary>
    private static IEnumerator Parent(Host h, IEnumerator child)
    {
        h.Mark("parent.start");
        yield return child;
        h.Mark("parent.end");
    }

    /// <summary>
    /// The yield break makes this an iterator that finishes on its first step without ever yielding
    /// a wait.
    /// </summary>
    private static IEnumerator EndsAtOnce(Host h)
    {
        h.Mark("child.end");
        yield break;
    }

    public static IEnumerable<object[]> Scenarios() => new[]
    {
        // 0.1 s yielded during frame 1: frames 2 and 3 add up to 0.1 s.
        Row("wait yielded in update resumes when later frames add up", "a.start@1 a.end@3",
            h => h.OnFirstUpdate = x => x.StartRoutine(WaitThenEnd(x, "a", Tenth))),
        // Started on activation, before any frame: frames 1 and 2 add up to 0.1 s.
        Row("wait yielded before the first frame", "a.start@0 a.end@2",
            h => h.OnEnable = x => x.StartRoutine(WaitThenEnd(x, "a", Tenth))),
        // A brain that has not made its wait objects yet yields null: one frame.
        Row("a missing wait lasts one frame", "a.start@0 a.end@1",
            h => h.OnEnable = x => x.StartRoutine(WaitThenEnd(x, "a", null))),
        Row("zero seconds resumes next frame", "a.start@1 a.end@2",
            h => h.OnFirstUpdate = x => x.StartRoutine(WaitThenEnd(x, "a", new Wait(0f)))),
        Row("one wait object shared by two routines", "a.start@1 b.start@1 a.end@3 b.end@3",
            h => h.OnFirstUpdate = x => { x.StartRoutine(WaitThenEnd(x, "a", Tenth)); x.StartRoutine(WaitThenEnd(x, "b", Tenth)); }),
        Row("0.12 s needs a third frame", "a.start@1 a.end@4",
            h => h.OnFirstUpdate = x => x.StartRoutine(WaitThenEnd(x, "a", new Wait(0.12f)))),
        Row("nested routine that ends at once continues the parent in the same step", "parent.start@1 child.end@1 parent.end@1",
            h => h.OnFirstUpdate = x => x.StartRoutine(Parent(x, EndsAtOnce(x)))),
        Row("parent resumes in the frame its nested routine ends", "parent.start@1 c.start@1 c.end@3 parent.end@3",
            h => h.OnFirstUpdate = x => x.StartRoutine(Parent(x, WaitThenEnd(x, "c", Tenth)))),
        Row("operation completing in the background", "a.start@1 a.end@3",
            h =>
            {
                var op = new Done();
                h.OnFirstUpdate = x => x.StartRoutine(WaitThenEnd(x, "a", op));
                h.Invoke(() => op.IsDone = true, 0.1f); // done during frame 2's resume phase, after the routine checked
            }),
        Row("stop from inside never runs again", "a.start@1",
            h => h.OnFirstUpdate = x => x.StartRoutine(StopsItself(x))),
        Row("stopping the nested routine from outside never resumes the parent", "parent.start@1 c.start@1",
            h => h.OnFirstUpdate = x =>
            {
                // StartRoutine runs the first steps of parent and child before it returns, so both
                // start marks exist and the child is already the last one listed.
                x.StartRoutine(Parent(x, WaitThenEnd(x, "c", Tenth)));
                // The nested run is the most recently started routine of this component.
                x.StopRoutine(LastStarted(x));
            }),
        Row("a throwing routine ends; the other goes on", "bad.start@1 a.start@1 a.end@3",
            h => h.OnFirstUpdate = x => { x.StartRoutine(Throws(x)); x.StartRoutine(WaitThenEnd(x, "a", Tenth)); }),
        // As if stopped and started anew: the first step runs at once and it resumes after b, only once.
        Row("a restarted routine starts over and joins after those already waiting", "a.start@1 b.start@1 a.start@1 b.end@3 a.end@3",
            h => h.OnFirstUpdate = x =>
            {
                // The restart drops the first wait: a marks its start twice but its end once. Both
                // waits end in frame 3, where b now comes first.
                var a = x.StartRoutine(new Restartable(x, "a"));
                x.StartRoutine(WaitThenEnd(x, "b", Tenth));
                x.World.Routines.Restart(a);
            }),
        Row("a stopped routine restarted a frame later runs from the top", "a.start@1 a.start@2 a.end@4",
            h =>
            {
                // Filled in frame 1 and read by the delayed call in frame 2, which is why the
                // later use can rule out null.
                Routine? a = null;
                h.OnFirstUpdate = x => { a = x.StartRoutine(new Restartable(x, "a")); x.StopRoutine(a); };
                // 0.07 s is more than one frame of 0.05 s and less than two, so the call lands in
                // frame 2. The new 0.1 s wait then covers frames 3 and 4.
                h.Invoke(() => h.World.Routines.Restart(a!), 0.07f); // during frame 2
            }),
        // q's end leaves a gap before r and c; restarting r then must free r's new place, not c's.
        Row("a routine restarted after an earlier one ended leaves the others waiting", "q.start@1 r.start@1 c.start@1 q.end@2 r.start@2 r.end@4 c.end@5",
            h =>
            {
                Routine? r = null;
                h.OnFirstUpdate = x =>
                {
                    // A null wait lasts one frame, so q ends in frame 2, before the delayed call
                    // of that frame restarts r.
                    x.StartRoutine(WaitThenEnd(x, "q", null));
                    r = x.StartRoutine(new Restartable(x, "r"));
                    // 0.2 s yielded in frame 1 takes frames 2 to 5. An end mark for c at 5 shows
                    // that restarting r did not disturb its wait.
                    x.StartRoutine(WaitThenEnd(x, "c", new Wait(0.2f)));
                };
                h.Invoke(() => h.World.Routines.Restart(r!), 0.07f); // during frame 2, after the gap closed
            }),
    };

    /// <summary>WaitThenEnd written out, so it can be started over.</summary>
    private sealed class Restartable(Host h, string name) : IEnumerator
    {
        /// <summary>
        /// Counts the MoveNext calls since the start or the last Reset; 0 means that nothing has
        /// run yet.
        /// </summary>
        private int _step;

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            // The first call sees 0 and hands out the wait, the second sees 1 and ends. A further
            // call would mark the end again, so a wrongly resumed routine shows up in the events.
            if (_step++ == 0)
            {
                h.Mark(name + ".start");
                Current = Tenth;
                return true;
            }
            h.Mark(name + ".end");
            return false;
        }

        /// <summary>
        /// Iterator methods written with yield throw from Reset, so restarting needs this class.
        /// With the step back at 0, the next MoveNext marks the start again.
        /// </summary>
        public void Reset() => _step = 0;
    }

    /// <summary>
    /// The stop comes while the routine's own first step is running, so it must already be listed
    /// by then. The step still runs on to its yield; an a.end mark would show that it was resumed
    /// after all.
    /// </summary>
    private static IEnumerator StopsItself(Host h)
    {
        h.Mark("a.start");
        h.StopRoutine(LastStarted(h));
        yield return null;
        h.Mark("a.end");
    }

    /// <summary>
    /// Yields once before throwing, so the exception comes up while the world resumes routines in
    /// the next frame and not inside StartRoutine.
    /// </summary>
    private static IEnumerator Throws(Host h)
    {
        h.Mark("bad.start");
        yield return null;
        throw new InvalidOperationException("broken routine");
    }

    /// <summary>
    /// Call it only when the component has a live routine: the list may be null, and the last index
    /// fails on an empty one.
    /// </summary>
    private static Routine LastStarted(Host h) => h.LiveRoutines![^1];

    /// <summary>
    /// The values are matched to the theory's parameters by position, so their order here must stay
    /// the same as there.
    /// </summary>
    private static object[] Row(string name, string expected, Action<Host> arrange) => new object[] { name, expected, arrange };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Routine_timing_and_ending(string scenario, string expected, Action<Host> arrange)
    {
        var world = new World();
        var obj = world.CreateDetached(scenario);
        var host = obj.AddComponent<Host>();
        // Must come before Spawn, which enables the host and would otherwise find no OnEnable
        // action to call.
        arrange(host);
        world.Spawn(obj);
        // The latest expected mark is at frame 5, so the sixth frame leaves room for a stray extra
        // mark to appear.
        for (int i = 0; i < 6; i++) world.Step(0.05f);
        Assert.Equal(expected, string.Join(' ', host.Events));
    }

    [Fact]
    public void A_throwing_routine_is_logged_with_its_owner()
    {
        var world = new World();
        var obj = world.CreateDetached("thrower");
        var host = obj.AddComponent<Host>();
        host.OnFirstUpdate = x => x.StartRoutine(Throws(x));
        world.Spawn(obj);
        // The first step starts the routine and brings it to its yield; the second resumes it into
        // the exception, which must end up in the log and not leave Step.
        world.Step(0.05f);
        world.Step(0.05f);
        Assert.Contains(world.Log.Entries, e => e.Message.Contains("thrower (Host)") && e.Message.Contains("broken routine"));
    }

    [Fact]
    public void Deactivating_an_object_ends_the_routines_below_it_but_disabling_a_component_does_not()
    {
        var world = new World();
        var root = world.CreateObject("root");
        var child = world.CreateObject("child", root.Transform);
        var below = child.AddComponent<Host>();
        var sibling = world.CreateObject("other").AddComponent<Host>();
        var belowRoutine = below.StartRoutine(Forever());
        var siblingRoutine = sibling.StartRoutine(Forever());

        // Two different switches: the sibling loses only its component, while the other host loses
        // an object two levels above its routine.
        sibling.Enabled = false;
        root.SetActive(false);
        world.Step(0.05f);

        Assert.True(belowRoutine.IsStopped);
        Assert.Equal(RoutineState.WaitingFrame, siblingRoutine.State);
        root.SetActive(true);
        Assert.True(belowRoutine.IsStopped); // reactivation does not bring routines back
    }

    [Fact]
    public void The_running_routines_of_a_component_are_listed_oldest_first_with_nested_ones_and_without_ended_ones()
    {
        var world = new World();
        var host = world.CreateObject("runner").AddComponent<Host>();
        var stopped = host.StartRoutine(Forever());
        var waiting = host.StartRoutine(WaitThenEnd(host, "w", Tenth));
        // Starts two routines at once, the parent and the Forever it waits on, which makes three
        // running ones after the stop below.
        var parent = host.StartRoutine(Parent(host, Forever()));
        host.StopRoutine(stopped);

        var running = world.Routines.RunningOf(host);
        Assert.Equal(3, running.Count);
        Assert.Same(waiting, running[0]);
        Assert.Same(parent, running[1]);
        Assert.False(running[2].IsOver); // the nested routine the parent waits on

        // The 0.1 s wait is over within these frames, which leaves the parent and its nested
        // routine.
        for (int i = 0; i < 3; i++) world.Step(0.05f);
        Assert.DoesNotContain(waiting, world.Routines.RunningOf(host));
        Assert.Equal(2, world.Routines.RunningOf(host).Count);
    }

    [Fact]
    public void Starting_a_routine_on_an_inactive_object_is_refused_with_a_warning()
    {
        var world = new World();
        var obj = world.CreateObject("sleeper");
        var host = obj.AddComponent<Host>();
        obj.SetActive(false);
        // A refused start still returns a routine, already stopped, so the caller can read its
        // state as usual.
        var routine = host.StartRoutine(Forever());
        Assert.True(routine.IsStopped);
        Assert.Contains(world.Log.Entries, e => e.Message.Contains("sleeper"));
    }

    [Fact]
    public void Delayed_calls_survive_deactivation_and_end_with_destruction()
    {
        var world = new World();
        var obj = world.CreateObject("fx");
        var host = obj.AddComponent<Host>();
        int calls = 0;
        // Falls due in the second frame, when the object is already inactive, and is still
        // expected to run.
        host.Invoke(() => calls++, 0.1f);
        obj.SetActive(false);
        for (int i = 0; i < 3; i++) world.Step(0.05f);
        Assert.Equal(1, calls);

        obj.SetActive(true);
        host.Invoke(() => calls++, 0.1f);
        // The object goes at the end of the next frame, one frame before the second call is due,
        // so the count stays at 1.
        world.Destroy(obj);
        for (int i = 0; i < 3; i++) world.Step(0.05f);
        Assert.Equal(1, calls);
    }

    private static IEnumerator Forever()
    {
        while (true) yield return null;
    }
}
