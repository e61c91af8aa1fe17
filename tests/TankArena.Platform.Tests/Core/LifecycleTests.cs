/*
 * Steps a World by fixed amounts and checks when component hooks fire and in which order updates
 * run. Counter tallies its hook calls, while the Ordered components of a test write their owners'
 * names into one shared list. A test switches, spawns or destroys something, calls Step, then
 * compares the tallies or names. Where the Step calls stand matters, because starting, updating
 * and the final removal happen inside them.
 */
using TankArena.Platform.Core;

namespace TankArena.Platform.Tests.Core;

public class LifecycleTests
{
    private sealed class Counter : Component
    {
        /// <summary>
        /// The underscore keeps this tally apart from the inherited Enabled switch, which the tests
        /// set on the same component.
        /// </summary>
        public int Created, Enabled_, Disabled, Started, Updates, Destroyed;
        /// <summary>
        /// Runs inside OnEnabled after the tally, so a test can change the component while it is
        /// still being enabled.
        /// </summary>
        public Action<Counter>? WhenEnabled;
        protected internal override void OnCreated() => Created++;
        protected internal override void OnEnabled() { Enabled_++; WhenEnabled?.Invoke(this); }
        protected internal override void OnDisabled() => Disabled++;
        protected internal override void OnStart() => Started++;
        protected internal override void OnUpdate() => Updates++;
        protected internal override void OnDestroyed() => Destroyed++;
    }

    private sealed class Ordered : Component
    {
        /// <summary>
        /// Has to be set before the first frame, since OnUpdate adds to it without a null check.
        /// </summary>
        public List<string> Log = null!;
        protected internal override void OnUpdate() => Log.Add(Owner.Name);
    }

    [Fact]
    public void A_component_switched_off_and_on_between_frames_updates_after_the_others_and_the_removed_ones_not_at_all()
    {
        var world = new World();
        var log = new List<string>();
        var parts = new[] { "a", "b", "c", "d" }.Select(n => world.CreateObject(n).AddComponent(new Ordered { Log = log })).ToArray();
        world.Step(0.01f);
        Assert.Equal(["a", "b", "c", "d"], log);

        parts[1].Enabled = false;
        parts[2].Enabled = false;
        parts[1].Enabled = true; // back on before any frame: it joins at the end
        world.Destroy(parts[3].Owner);
        log.Clear();
        world.Step(0.01f);
        Assert.Equal(["a", "d", "b"], log); // d goes at the end of this frame
        log.Clear();
        world.Step(0.01f);
        Assert.Equal(["a", "b"], log);

        // The order is a, b at this point. c joins behind them, then a leaves and comes back last,
        // which gives b, c, a: the latest enabling decides the place, not creation.
        parts[2].Enabled = true;
        parts[0].Enabled = false;
        parts[0].Enabled = true;
        log.Clear();
        world.Step(0.01f);
        Assert.Equal(["b", "c", "a"], log);
    }

    [Fact]
    public void Enable_and_disable_follow_both_the_component_and_its_object()
    {
        var world = new World();
        var obj = world.CreateObject("o");
        var c = obj.AddComponent<Counter>();
        world.Step(0.01f);

        c.Enabled = false;
        // The component is already off, so switching its object off as well must not call
        // OnDisabled a second time.
        obj.SetActive(false);
        c.Enabled = true; // still inactive: no hook yet
        Assert.Equal((1, 1, 1), (c.Created, c.Enabled_, c.Disabled));
        obj.SetActive(true);
        Assert.Equal((1, 2, 1), (c.Created, c.Enabled_, c.Disabled));
        world.Step(0.01f);
        Assert.Equal((1, 2), (c.Started, c.Updates));
    }

    [Fact]
    public void A_component_that_disables_itself_on_enable_ends_up_disabled_and_never_updates()
    {
        var world = new World();
        var obj = world.CreateDetached("player");
        // A detached object is not active yet, so OnEnabled waits for Spawn, and the hook then
        // switches the component off from within that very call.
        var c = obj.AddComponent(new Counter { WhenEnabled = x => x.Enabled = false });
        world.Spawn(obj);
        world.Step(0.01f);
        Assert.False(c.Enabled);
        Assert.Equal((1, 1, 0, 0), (c.Enabled_, c.Disabled, c.Started, c.Updates));
    }

    [Fact]
    public void Disabled_before_its_first_frame_it_starts_when_enabled_again()
    {
        var world = new World();
        var c = world.CreateObject("o").AddComponent<Counter>();
        c.Enabled = false;
        world.Step(0.01f);
        // A frame spent disabled does not use up the start; it stays due until the component is
        // enabled.
        Assert.Equal(0, c.Started);
        c.Enabled = true;
        world.Step(0.01f);
        Assert.Equal((1, 1), (c.Started, c.Updates));
    }

    [Fact]
    public void Destroying_now_or_later_removes_objects_and_components_at_the_end_of_a_frame()
    {
        var world = new World();
        var parent = world.CreateObject("parent");
        var childCounter = world.CreateObject("child", parent.Transform).AddComponent<Counter>();
        var lone = world.CreateObject("lone").AddComponent<Counter>();

        // The 0.1 s delay takes two steps of 0.05 s, so the parent outlives the first one, while
        // lone, destroyed without delay, goes at the end of it.
        world.Destroy(parent, 0.1f);
        world.Destroy(lone.Owner);
        world.Step(0.05f);
        Assert.True(lone.IsDestroyed);
        Assert.Equal(1, lone.Destroyed);
        Assert.False(childCounter.IsDestroyed);
        world.Step(0.05f);
        Assert.True(childCounter.IsDestroyed);
        // The child was never destroyed by name: it goes with its parent, and still gets both
        // closing hooks, once each.
        Assert.Equal((1, 1), (childCounter.Disabled, childCounter.Destroyed));
        Assert.Empty(world.Roots);
    }

    [Fact]
    public void Destroying_a_single_component_leaves_the_object()
    {
        var world = new World();
        var obj = world.CreateObject("o");
        var c = obj.AddComponent<Counter>();
        world.Destroy(c);
        world.Step(0.01f);
        Assert.Null(obj.GetComponent<Counter>());
        Assert.False(obj.IsDestroyed);
        Assert.Equal(1, c.Destroyed);
    }
}
