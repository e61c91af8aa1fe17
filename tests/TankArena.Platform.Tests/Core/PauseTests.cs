/*
 * Checks which parts of a world stand still while it is paused and how they pick up again. Each
 * case steps a headless host with 0.1 s frames, takes counts or positions before the pause, and
 * compares them after the paused frames. The shared scene pairs an ordinary object with a panel
 * that may run while paused, so both behaviours show in the same frames.
 */
using System.Collections;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Physics;

namespace TankArena.Platform.Tests.Core;

/// <summary>A paused world holds the game still and lets only what runs while paused (a pause panel) go on.</summary>
public class PauseTests
{
    private sealed class Counter : Component
    {
        public int Updates;
        public int LateUpdates;
        public int PhysicsSteps;
        public readonly List<string> Marks = new();

        protected internal override void OnUpdate() => Updates++;
        protected internal override void OnLateUpdate() => LateUpdates++;
        protected internal override void OnPhysicsStep() => PhysicsSteps++;

        /// <summary>
        /// Marks before it yields, so starting it adds one entry at once and each resumption adds
        /// another.
        /// </summary>
        public IEnumerator EveryFrame()
        {
            while (true)
            {
                Marks.Add("frame");
                yield return null;
            }
        }

        public IEnumerator WaitOneSecond()
        {
            yield return new Wait(1f);
            // Records the frame of resumption, which shows whether paused frames counted towards
            // the wait.
            Marks.Add($"waited@{World.Time.FrameCount}");
        }
    }

    private static (HeadlessHost Host, Counter Game, Counter Panel) Scene()
    {
        var host = new HeadlessHost(frameSeconds: 0.1f);
        var game = host.World.CreateObject("Game").AddComponent<Counter>();
        var panelRoot = host.World.CreateObject("PauseCanvas");
        // Set on the parent only; the panel component sits on a child, so the setting has to reach
        // down the tree.
        panelRoot.RunsWhilePaused = true;
        var panel = host.World.CreateObject("Panel", panelRoot.Transform).AddComponent<Counter>();
        // One frame before the scene is handed over, so both counters have already started when a
        // case begins to measure.
        host.Step();
        return (host, game, panel);
    }

    [Fact]
    public void While_paused_only_objects_that_run_while_paused_update_and_their_routines_resume()
    {
        var (host, game, panel) = Scene();
        game.StartRoutine(game.EveryFrame());
        panel.StartRoutine(panel.EveryFrame());
        host.Step();
        // Baselines are taken after an unpaused frame, so the comparisons below measure the paused
        // frames alone.
        int gameUpdates = game.Updates, gameMarks = game.Marks.Count, gamePhysics = game.PhysicsSteps;
        int panelUpdates = panel.Updates, panelPhysics = panel.PhysicsSteps;

        host.World.Paused = true;
        host.Step(10);

        Assert.Equal(gameUpdates, game.Updates);
        Assert.Equal(gameMarks, game.Marks.Count);
        Assert.Equal(gamePhysics, game.PhysicsSteps);
        // One update for each of the ten paused frames.
        Assert.Equal(panelUpdates + 10, panel.Updates);
        Assert.Equal(panelPhysics, panel.PhysicsSteps); // physics holds for everyone
        Assert.True(panel.Marks.Count >= 10);
    }

    [Fact]
    public void Scaled_time_timed_waits_and_bodies_hold_still_and_resume_where_they_were()
    {
        var (host, game, _) = Scene();
        // Without gravity the body moves along X alone, at the velocity given below.
        var body = host.World.CreateObject("Body").AddComponent(new Rigidbody { UseGravity = false });
        body.Velocity = new Vec3(1f, 0f, 0f);
        game.StartRoutine(game.WaitOneSecond());
        host.Step(5); // half of the wait
        double time = host.World.Time.Time;
        var position = body.Transform.Position;
        long pausedAt = host.World.Time.FrameCount;

        host.World.Paused = true;
        host.Step(50);
        // Compared exactly, since paused frames must add nothing at all to scaled time.
        Assert.Equal(time, host.World.Time.Time);
        Assert.Equal(position, body.Transform.Position);
        Assert.Empty(game.Marks);

        host.World.Paused = false;
        // The wait ends on the fifth of these frames. The scene's frame plus five make pausedAt 6,
        // so the mark reads 6 + 50 + 5 = 61; the sixth frame would reveal a late second mark.
        host.Step(6);
        // The other half of the wait, counted after the 50 paused frames.
        Assert.Equal($"waited@{pausedAt + 50 + 5}", Assert.Single(game.Marks));
        Assert.True(body.Transform.Position.X > position.X);
    }

    /// <summary>
    /// Covers both ways to load: queued for the end of a frame, or at once outside a frame.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Loading_a_scene_lifts_the_pause_so_the_new_scene_runs(bool duringFrame)
    {
        var host = new HeadlessHost(frameSeconds: 0.1f);
        host.World.Scenes.Register(0, "Next", w => w.CreateObject("Game").AddComponent<Counter>());
        host.World.Paused = true;
        if (duringFrame)
        {
            host.World.Scenes.Load("Next");
            // A queued load needs a frame to take effect, and that frame still begins paused.
            host.Step();
        }
        else
        {
            host.World.Scenes.LoadNow("Next");
        }
        Assert.False(host.World.Paused);

        host.Step(3);
        // The counter belongs to the newly loaded scene, so updates here show that its objects run
        // without the caller lifting the pause.
        Assert.True(host.World.FindFirst<Counter>()!.Updates >= 3);
    }
}
