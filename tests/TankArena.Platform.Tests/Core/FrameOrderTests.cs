/*
 * Checks the order in which a world runs its hooks, systems and routines within a frame, and how
 * frame time turns into physics steps. Recorder components and the Probe system append short words
 * to one shared list, so a whole frame reads as a single timeline compared with an expected array.
 * The list is usually cleared between frames, so that an assertion covers only the latest step.
 * Small components that wrap a delegate serve the cases where a hook has to spawn, measure or
 * throw.
 */
using System.Collections;
using TankArena.Platform.Core;

namespace TankArena.Platform.Tests.Core;

public class FrameOrderTests
{
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Settable so that several recorders, the probe and the phase recorder can write to one
        /// list; the relative order across them could not be checked with separate lists.
        /// </summary>
        public List<string> Calls = new();
        public string Tag = "";
        private void Add(string what) => Calls.Add(Tag + what);
        protected internal override void OnCreated() => Add("created");
        protected internal override void OnEnabled() => Add("enabled");
        protected internal override void OnDisabled() => Add("disabled");
        /// <summary>
        /// The routine begins in the start hook and runs at once to its first yield, so the
        /// starting frame shows "start" but no "routine" entry.
        /// </summary>
        protected internal override void OnStart() { Add("start"); StartRoutine(Ticker()); }
        protected internal override void OnPhysicsStep() => Add("step");
        protected internal override void OnUpdate() => Add("update");
        protected internal override void OnLateUpdate() => Add("late");
        protected internal override void OnDestroyed() => Add("destroyed");

        /// <summary>
        /// Yields before it records, so the first "routine" entry belongs to the frame after the
        /// start.
        /// </summary>
        private IEnumerator Ticker()
        {
            while (true)
            {
                yield return null;
                Add("routine");
            }
        }
    }

    /// <summary>
    /// One object takes all three system roles, which places input, physics and drawing in the same
    /// timeline as the component hooks.
    /// </summary>
    private sealed class Probe : IInputSystem, IPhysicsStepSystem, IRenderSystem
    {
        public required List<string> Calls { get; init; }
        public void PollInput(World world) => Calls.Add("input");
        public void Step(World world, float stepSeconds) => Calls.Add("physics");
        public void Draw(World world) => Calls.Add("draw");
    }

    [Fact]
    public void A_frame_runs_its_phases_in_the_documented_order()
    {
        var world = new World();
        // Set explicitly because the step counts below depend on it: 0.04 s gives two steps, 0.005
        // s gives none.
        world.Time.FixedDeltaTime = 0.02f;
        var obj = world.CreateDetached("tank");
        var recorder = obj.AddComponent<Recorder>();
        world.AddSystem(new Probe { Calls = recorder.Calls });

        world.Spawn(obj);
        // Spawning alone runs these two hooks; the start hook waits for the next frame.
        Assert.Equal(new[] { "created", "enabled" }, recorder.Calls);

        recorder.Calls.Clear();
        world.Step(0.04f); // two physics steps
        // The start hook runs once, after input and before the first physics step. Each component
        // step comes before the physics system's step, and the pair repeats as a unit.
        Assert.Equal(new[] { "input", "start", "step", "physics", "step", "physics", "update", "late", "draw" }, recorder.Calls);

        recorder.Calls.Clear();
        world.Step(0.005f); // not enough for a physics step
        // A waiting routine resumes between the update and late-update hooks.
        Assert.Equal(new[] { "input", "update", "routine", "late", "draw" }, recorder.Calls);

        recorder.Calls.Clear();
        world.Destroy(obj);
        Assert.Empty(recorder.Calls); // destruction waits for the end of the frame
        world.Step(0.005f);
        // An object marked for destruction still takes part in the rest of its last frame; its
        // disabled and destroyed hooks come after drawing.
        Assert.Equal(new[] { "input", "update", "routine", "late", "draw", "disabled", "destroyed" }, recorder.Calls);
        Assert.True(obj.IsDestroyed);
        Assert.Empty(world.Roots);
    }

    /// <summary>
    /// Phase names are capitalised enum names and hook entries are lower case, so "Input" followed
    /// by "input" shows the phase being announced before its work.
    /// </summary>
    private sealed class PhaseRecorder(List<string> calls) : IFrameProfiler
    {
        public void FrameStarted(long frame) => calls.Add($"frame {frame}");
        public void PhaseStarted(FramePhase phase) => calls.Add(phase.ToString());
        public void FrameEnded() => calls.Add("end");
    }

    [Fact]
    public void A_profiler_hears_each_phase_begin_before_the_work_it_names_and_a_paused_frame_has_no_physics()
    {
        var world = new World();
        world.Time.FixedDeltaTime = 0.02f;
        var obj = world.CreateDetached("tank");
        var recorder = obj.AddComponent<Recorder>();
        world.AddSystem(new Probe { Calls = recorder.Calls });
        world.Spawn(obj);
        // Attached after spawning, and the list is cleared next, so the created and enabled
        // entries stay out of the first comparison.
        world.Profiler = new PhaseRecorder(recorder.Calls);

        recorder.Calls.Clear();
        // The 0.05 s delay runs over three frames: 0.04 s passes in the first, nothing in the
        // paused one, and 0.015 s in the third, making 0.055 s.
        world.Destroy(obj, 0.05f);
        world.Step(0.04f);
        Assert.Equal(new[]
        {
            "frame 1", "Input", "input", "start", "Physics", "step", "physics", "step", "physics",
            "Update", "update", "late", "Draw", "draw", "Cleanup", "end",
        }, recorder.Calls);

        recorder.Calls.Clear();
        // A paused frame still counts and still announces Update, but the recorder gets no update,
        // routine or late call, and the Physics phase is not announced.
        world.Paused = true;
        world.Step(0.04f);
        Assert.Equal(new[] { "frame 2", "Input", "input", "Update", "Draw", "draw", "Cleanup", "end" }, recorder.Calls);

        recorder.Calls.Clear();
        world.Paused = false;
        // 0.015 s is short of a 0.02 s step, so Physics is announced with no step inside it.
        world.Step(0.015f);
        // The delayed destruction falls due here: its hooks run in the clean-up phase.
        Assert.Equal(new[] { "frame 3", "Input", "input", "Physics", "Update", "update", "routine", "late", "Draw", "draw", "Cleanup", "disabled", "destroyed", "end" }, recorder.Calls);
    }

    [Fact]
    public void Components_of_a_spawned_tree_are_all_created_before_any_is_enabled_and_see_each_other()
    {
        var calls = new List<string>();
        var world = new World();
        var root = world.CreateDetached("root");
        root.AddComponent(new Recorder { Tag = "a.", Calls = calls });
        var child = world.CreateDetached("child");
        child.Transform.SetParent(root.Transform);
        child.AddComponent(new Recorder { Tag = "c.", Calls = calls });
        // Added after the child was attached, yet its hooks come before the child's: the order
        // goes object by object, and by component within an object.
        root.AddComponent(new Recorder { Tag = "b.", Calls = calls });
        Assert.Empty(calls); // a detached tree stays quiet while it is built

        world.Spawn(root);
        // On the root both components are created before either is enabled; the child's component
        // is created and enabled after that.
        Assert.Equal(new[] { "a.created", "b.created", "a.enabled", "b.enabled", "c.created", "c.enabled" }, calls);
    }

    [Fact]
    public void Objects_made_during_update_get_their_start_next_frame_and_no_update_this_frame()
    {
        var world = new World();
        var spawnerObj = world.CreateObject("spawner");
        Recorder? child = null;
        spawnerObj.AddComponent(new ActionOnUpdate(() =>
        {
            // The delegate runs each frame, so this guard keeps it to a single spawned object.
            if (child is not null) return;
            var o = world.CreateDetached("late");
            child = o.AddComponent<Recorder>();
            world.Spawn(o);
        }));
        world.Step(0.005f);
        Assert.NotNull(child);
        // Spawning from inside an update runs the created and enabled hooks at once, while start,
        // update and late update wait for the next frame.
        Assert.Equal(new[] { "created", "enabled" }, child!.Calls);
        world.Step(0.005f);
        Assert.Equal(new[] { "created", "enabled", "start", "update", "late" }, child.Calls);
    }

    [Fact]
    public void Physics_steps_catch_up_on_accumulated_time_and_see_the_fixed_duration()
    {
        var world = new World();
        var seen = new List<float>();
        // Samples the frame time from inside a physics step, where it reads as the fixed duration
        // instead of the 0.005 s passed to the world.
        world.CreateObject("o").AddComponent(new ActionOnStep(() => seen.Add(world.Time.DeltaTime)));
        for (int i = 0; i < 10; i++) world.Step(0.005f); // 0.05 s in all: two full steps
        // Two steps use 0.04 s and the remaining 0.01 s stays below the next step.
        Assert.Equal(new[] { 0.02f, 0.02f }, seen);
        world.Step(0.5f); // a long frame is capped so it cannot snowball
        // At 0.02 s a step, 0.5 s would call for 25 steps, but only the configured maximum is
        // added to the two already seen.
        Assert.Equal(2 + world.Time.MaxPhysicsStepsPerFrame, seen.Count);
        Assert.Equal(0.5f, world.Time.DeltaTime); // outside a step the frame's duration shows
    }

    [Fact]
    public void Time_scale_slows_frames_and_physics_but_not_unscaled_time()
    {
        var world = new World();
        world.Time.TimeScale = 0.5f;
        world.Step(0.1f);
        // Scaled time is 0.1 x 0.5 = 0.05, while the unscaled values keep the full 0.1. The frame
        // counter goes up by one whatever the scale.
        Assert.Equal(0.05f, world.Time.DeltaTime, 6);
        Assert.Equal(0.1f, world.Time.UnscaledDeltaTime, 6);
        Assert.Equal(0.05, world.Time.Time, 6);
        Assert.Equal(0.1, world.Time.UnscaledTime, 6);
        Assert.Equal(1, world.Time.FrameCount);
    }

    [Fact]
    public void A_throwing_hook_is_logged_with_its_owner_and_the_others_still_run()
    {
        var world = new World();
        world.CreateObject("bad").AddComponent(new ActionOnUpdate(() => throw new InvalidOperationException("boom")));
        int runs = 0;
        // Created after the throwing object, so its count of two shows that the exception stops
        // neither the rest of the frame nor the next one.
        world.CreateObject("good").AddComponent(new ActionOnUpdate(() => runs++));
        world.Step(0.01f);
        world.Step(0.01f);
        Assert.Equal(2, runs);
        // The log entry has to name the object, the component type in brackets and the exception's
        // message.
        Assert.Contains(world.Log.Entries, e => e.Message.Contains("bad (ActionOnUpdate)") && e.Message.Contains("boom"));
    }

    /// <summary>
    /// Internal instead of private because ScenesAndTemplatesTests also uses it to quit from inside
    /// an update.
    /// </summary>
    internal sealed class ActionOnUpdate(Action action) : Component
    {
        protected internal override void OnUpdate() => action();
    }

    internal sealed class ActionOnStep(Action action) : Component
    {
        protected internal override void OnPhysicsStep() => action();
    }
}
