using System.Collections;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Physics;
using TankArena.Platform.Services;

namespace TankArena.Platform.Tests.Core;

public class TemplatePoolTests
{
    /// <summary>A shot as the game makes them: it draws a number when created, counts, and changes its own tree.</summary>
    private sealed class Shot : Component
    {
        public readonly List<string> Log = new();
        public float Drawn;
        public int Steps;
        public int DelayedCalls;

        protected internal override void OnCreated()
        {
            Drawn = World.Random.Value;
            Log.Add($"created {Drawn}");
        }

        protected internal override void OnEnabled()
        {
            Steps = 0;
            Log.Add("enabled");
        }

        protected internal override void OnStart() => Log.Add($"started at {Transform.Position.X}");
        protected internal override void OnUpdate() => Steps++;
        protected internal override void OnDisabled() => Log.Add("disabled");
        protected internal override void OnDestroyed() => Log.Add("destroyed");
    }

    private sealed class Ticker : Component
    {
        public int Ticks;

        public IEnumerator Tick()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }
    }

    private static Template ShotTemplate(bool pooled) => new("Shot", world =>
    {
        var root = world.CreateDetached("Shot");
        root.Layer = 3;
        root.Transform.LocalScale = new Vec3(0.5f, 0.5f, 0.5f);
        root.AddComponent(new SphereCollider { Radius = 0.5f, IsTrigger = true });
        root.AddComponent<Shot>();
        root.AddComponent<Ticker>();
        var glow = world.CreateDetached("Glow");
        glow.Transform.SetParent(root.Transform, keepWorldPlacement: false);
        glow.Transform.LocalPosition = new Vec3(0f, 1f, 0f);
        return root;
    }, pooled);

    /// <summary>Fires, lets the shot live a little while changing what a life changes, and returns it.</summary>
    private static (SceneObject Shot, List<float> Draws) PlayShots(bool pooled, int shots)
    {
        var world = new World(new WorldOptions { Seed = 11 });
        var template = ShotTemplate(pooled);
        var draws = new List<float>();
        SceneObject? last = null;
        for (int i = 0; i < shots; i++)
        {
            last = world.Instantiate(template, new Vec3(i, 0f, 0f), Quat.Identity);
            draws.Add(last.GetComponent<Shot>()!.Drawn);
            draws.Add(world.Random.Value); // the game goes on drawing between shots
            world.Step(0.02f);
            last.Transform.LocalScale *= 3f;
            last.Name = "Spent";
            last.Transform.GetChild(0).Owner.SetActive(false);
            last.GetComponent<Ticker>()!.Enabled = false;
            world.Despawn(last);
            world.Step(0.02f);
        }
        return (last!, draws);
    }

    [Fact]
    public void A_reused_instance_lives_exactly_like_a_newly_built_one()
    {
        var (reused, pooledDraws) = PlayShots(pooled: true, shots: 3);
        var (_, builtDraws) = PlayShots(pooled: false, shots: 3);

        // Same random draws in the same order, so a match plays the same with or without the pool.
        Assert.Equal(builtDraws, pooledDraws);
        var shot = reused.GetComponent<Shot>()!;
        // One object served all three shots, each life running the hooks of a new one, and none destroyed it.
        Assert.Equal(
            Enumerable.Range(0, 3).SelectMany(i => new[] { $"created {shot.Drawn}", "enabled", $"started at {i}", "disabled" }).Select(s => s.Split(' ')[0]),
            shot.Log.Select(s => s.Split(' ')[0]));
        Assert.Equal(new[] { "started at 0", "started at 1", "started at 2" }, shot.Log.Where(s => s.StartsWith("started", StringComparison.Ordinal)));

        // Put back as built: name, scale, the child's flag and the component's.
        Assert.Equal("Shot", reused.Name);
        Assert.Equal(new Vec3(0.5f, 0.5f, 0.5f), reused.Transform.LocalScale);
        Assert.True(reused.Transform.GetChild(0).Owner.ActiveSelf);
        Assert.True(reused.GetComponent<Ticker>()!.Enabled);
    }

    [Fact]
    public void A_returned_instance_is_out_of_the_world_with_its_routines_and_delayed_calls_ended()
    {
        var world = new World();
        var template = ShotTemplate(pooled: true);
        var shot = world.Instantiate(template, Vec3.Zero, Quat.Identity);
        var ticker = shot.GetComponent<Ticker>()!;
        ticker.StartRoutine(ticker.Tick());
        var brain = shot.GetComponent<Shot>()!;
        brain.Invoke(() => brain.DelayedCalls++, 0.05f);
        world.Step(0.02f);

        world.Despawn(shot);
        Assert.True(shot.IsBeingDestroyed); // as for a destruction, game code sees it going this frame
        Assert.True(shot.IsLive);
        world.Step(0.02f);
        int ticks = ticker.Ticks;
        world.Step(0.1f);

        Assert.False(shot.IsLive);
        Assert.False(shot.IsDestroyed);
        Assert.False(shot.ActiveInHierarchy);
        Assert.Null(world.Find("Shot"));
        Assert.Empty(world.FindAll<Shot>());
        Assert.DoesNotContain(shot, world.Roots);
        Assert.Empty(world.Physics.OverlapSphere(Vec3.Zero, 5f, LayerMask.Everything, includeTriggers: true));
        Assert.Equal(ticks, ticker.Ticks);
        Assert.Equal(0, brain.DelayedCalls);
        Assert.Equal(1, world.PooledCount(template));
        Assert.DoesNotContain("destroyed", brain.Log);
    }

    [Theory]
    [InlineData("in play")]
    [InlineData("after a return in the same frame")]
    [InlineData("waiting in the pool")]
    public void Destroying_a_pooled_instance_destroys_it_for_good(string when)
    {
        var world = new World();
        var template = ShotTemplate(pooled: true);
        var shot = world.Instantiate(template, Vec3.Zero, Quat.Identity);
        var log = shot.GetComponent<Shot>()!.Log;
        world.Step(0.02f);
        if (when != "in play") world.Despawn(shot);
        if (when == "waiting in the pool") world.Step(0.02f);
        world.Destroy(shot);
        world.Step(0.02f);

        Assert.True(shot.IsDestroyed);
        Assert.Equal("destroyed", log[^1]);
        Assert.Equal(0, world.PooledCount(template));
        Assert.NotSame(shot, world.Instantiate(template, Vec3.Zero, Quat.Identity));
    }

    private sealed class StartOrder(List<string> starts) : Component
    {
        protected internal override void OnStart() => starts.Add(Owner.Name);
    }

    private sealed class FiresAndDrops(Template shot) : Component
    {
        // Made and returned within one frame, after the starts of that frame: it never started.
        protected internal override void OnLateUpdate()
        {
            if (World.Time.FrameCount != 1) return;
            World.Despawn(World.Instantiate(shot, Vec3.Zero, Quat.Identity));
        }
    }

    [Fact]
    public void An_instance_returned_before_its_first_frame_starts_in_its_new_place_when_reused()
    {
        var world = new World();
        var starts = new List<string>();
        var pooled = new Template("Pooled", w =>
        {
            var obj = w.CreateDetached("Pooled");
            obj.AddComponent(new StartOrder(starts));
            return obj;
        }, pooled: true);
        var plain = new Template("Plain", w =>
        {
            var obj = w.CreateDetached("Plain");
            obj.AddComponent(new StartOrder(starts));
            return obj;
        });
        world.CreateObject("Gun").AddComponent(new FiresAndDrops(pooled));
        world.Step(0.02f);
        Assert.Equal(1, world.PooledCount(pooled));
        Assert.Empty(starts);

        world.Instantiate(plain, Vec3.Zero, Quat.Identity);
        world.Instantiate(pooled, Vec3.Zero, Quat.Identity);
        world.Step(0.02f);

        Assert.Equal(new[] { "Plain", "Pooled" }, starts);
    }

    [Fact]
    public void A_scene_load_destroys_the_instances_waiting_in_pools()
    {
        var world = new World();
        world.Scenes.Register(0, "A", w => w.CreateObject("a"));
        world.Scenes.LoadNow(0);
        var template = ShotTemplate(pooled: true);
        var shot = world.Instantiate(template, Vec3.Zero, Quat.Identity);
        var log = shot.GetComponent<Shot>()!.Log;
        world.Despawn(shot);
        world.Step(0.02f);
        Assert.Equal(1, world.PooledCount(template));

        world.Scenes.LoadNow(0);

        Assert.Equal(0, world.PooledCount(template));
        Assert.True(shot.IsDestroyed);
        Assert.Equal("destroyed", log[^1]);
    }

    [Fact]
    public void A_template_kept_across_scenes_hands_its_idle_instances_to_the_next_scene_as_new()
    {
        var world = new World();
        world.Scenes.Register(0, "A", w => w.CreateObject("a"));
        world.Scenes.LoadNow(0);
        var template = new Template("Shot", w => ShotTemplate(pooled: true).Build(w), pooled: true) { KeptAcrossScenes = true };
        var shot = world.Instantiate(template, Vec3.Zero, Quat.Identity);
        world.Step(0.02f);
        world.Despawn(shot);
        world.Step(0.02f);

        world.Scenes.LoadNow(0);

        Assert.Equal(1, world.PooledCount(template));
        Assert.False(shot.IsDestroyed);
        var again = world.Instantiate(template, new Vec3(4f, 0f, 0f), Quat.Identity);
        Assert.Same(shot, again);
        var brain = again.GetComponent<Shot>()!;
        brain.Log.Clear();
        world.Step(0.02f);
        Assert.Equal(new[] { "started at 4" }, brain.Log);
        Assert.Single(world.Physics.OverlapSphere(new Vec3(4f, 0f, 0f), 0.1f, LayerMask.Everything)); // its collider joined again
    }

    [Fact]
    public void An_instance_whose_tree_changed_shape_is_destroyed_instead_of_pooled()
    {
        var world = new World();
        var template = ShotTemplate(pooled: true);
        var shot = world.Instantiate(template, Vec3.Zero, Quat.Identity);
        shot.Transform.GetChild(0).SetParent(null); // the glow flies off on its own, as an effect might
        world.Despawn(shot);
        world.Step(0.02f);

        Assert.True(shot.IsDestroyed);
        Assert.Equal(0, world.PooledCount(template));
    }

    [Fact]
    public void A_delayed_return_meant_for_one_life_does_not_end_the_next()
    {
        var world = new World();
        var template = ShotTemplate(pooled: true);
        var first = world.Instantiate(template, Vec3.Zero, Quat.Identity);
        world.Despawn(first, 0.5f);
        world.Despawn(first); // ends this life at once
        world.Step(0.02f);
        var second = world.Instantiate(template, Vec3.Zero, Quat.Identity);
        Assert.Same(first, second);

        for (int i = 0; i < 40; i++) world.Step(0.02f);

        Assert.True(second.IsLive);
        Assert.True(second.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.1f)]
    public void Returning_an_instance_already_in_its_pool_does_nothing(float delay)
    {
        var world = new World();
        var template = ShotTemplate(pooled: true);
        var shot = world.Instantiate(template, Vec3.Zero, Quat.Identity);
        world.Despawn(shot);
        world.Step(0.02f);

        world.Despawn(shot, delay);
        world.Step(0.02f);

        Assert.Equal(1, world.PooledCount(template));
        var first = world.Instantiate(template, Vec3.Zero, Quat.Identity);
        var second = world.Instantiate(template, Vec3.Zero, Quat.Identity);
        Assert.Same(shot, first);
        Assert.NotSame(first, second);
        for (int i = 0; i < 10; i++) world.Step(0.02f);
        Assert.True(first.IsLive, "a return asked for while it waited does not end its next life");
#if DEBUG
        Assert.True(world.Log.Contains(LogLevel.Warning, "already back in its pool"));
#endif
    }

    [Fact]
    public void A_reused_trigger_reports_what_it_touches_as_a_new_one_would()
    {
        var world = new World();
        var template = ShotTemplate(pooled: true);
        var wall = world.CreateObject("Wall");
        wall.AddComponent(new BoxCollider { Size = Vec3.One });
        var enters = new List<string>();
        var reporter = wall.AddComponent(new TriggerReporter(enters));
        for (int life = 0; life < 2; life++)
        {
            var shot = world.Instantiate(template, Vec3.Zero, Quat.Identity);
            world.Step(0.02f);
            world.Step(0.02f);
            world.Despawn(shot);
            world.Step(0.02f);
        }
        Assert.Equal(new[] { "Shot", "Shot" }, enters);
        Assert.NotNull(reporter);
    }

    private sealed class TriggerReporter(List<string> enters) : Component
    {
        protected internal override void OnTriggerEnter(Collider other) => enters.Add(other.Owner.Name);
    }
}
