/*
 * Builds small object trees in a World and checks what they report about placement, child order,
 * active state and lookups. Each test changes a tree through Transform or SetActive and reads it
 * back by another way, such as local against world position, or the child list against a search by
 * name. Most changes show at once; only destroyed objects need a Step before they leave the list
 * of roots.
 */
using TankArena.Platform.Core;
using TankArena.Platform.Maths;

namespace TankArena.Platform.Tests.Core;

public class SceneGraphTests
{
    /// <summary>
    /// An abstract base with one concrete child, so that a lookup by Preset can succeed only by
    /// matching a derived type.
    /// </summary>
    private abstract class Preset : Component { }
    private sealed class HardPreset : Preset { }
    private sealed class Marker : Component { }

    /// <summary>
    /// Compares with a small tolerance, because rotating and scaling in floating point rarely gives
    /// exact values, and names both vectors on failure.
    /// </summary>
    private static void Near(Vec3 expected, Vec3 actual) =>
        Assert.True(expected.ApproximatelyEquals(actual, 1e-4f), $"expected {expected}, got {actual}");

    [Fact]
    public void World_placement_follows_parent_position_rotation_and_scale_both_ways()
    {
        var world = new World();
        var tank = world.CreateObject("tank");
        tank.Transform.Position = new Vec3(10, 0, 0);
        tank.Transform.Rotation = Quat.Euler(0, 90, 0); // forward now points at +X
        tank.Transform.LocalScale = new Vec3(2, 2, 2);
        var barrel = world.CreateObject("barrel", tank.Transform);
        barrel.Transform.LocalPosition = new Vec3(0, 1, 1);

        // Scale first, then rotation, then position: (0, 1, 1) doubles to (0, 2, 2), the quarter
        // turn brings +Z to +X and gives (2, 2, 0), and adding (10, 0, 0) makes (12, 2, 0).
        Near(new Vec3(12, 2, 0), barrel.Transform.Position);
        Near(Vec3.Right, barrel.Transform.Forward);

        // The same path backwards: the offset from the tank is (0, 0, -4), undoing the turn gives
        // (4, 0, 0), and halving it gives the local (2, 0, 0).
        barrel.Transform.Position = new Vec3(10, 0, -4);
        Near(new Vec3(2, 0, 0), barrel.Transform.LocalPosition);

        // Without a parent, local and world values are the same, so the scale of 2 that came from
        // the tank has to move into the barrel's own LocalScale.
        barrel.Transform.SetParent(null); // keeps its world placement
        Near(new Vec3(10, 0, -4), barrel.Transform.Position);
        Near(new Vec3(2, 2, 2), barrel.Transform.LocalScale);
        Assert.Contains(barrel, world.Roots);
    }

    [Fact]
    public void Children_keep_their_order_and_can_be_found_by_name_index_and_path()
    {
        var world = new World();
        var root = world.CreateObject("root");
        var a = world.CreateObject("a", root.Transform);
        var b = world.CreateObject("b", root.Transform);
        var deep = world.CreateObject("deep", b.Transform);

        Assert.Same(b, root.GetChild(1));
        Assert.Equal(1, b.Transform.SiblingIndex);
        // Moving b to the front pushes a from place 0 to 1; the indices stay without gaps or
        // doubles.
        b.Transform.SiblingIndex = 0;
        Assert.Same(b, root.GetChild(0));
        Assert.Equal(1, a.Transform.SiblingIndex);
        // Each part of the path is looked up among the direct children of the object found before
        // it, and a part that is missing gives null.
        Assert.Same(deep, root.FindChild("b/deep"));
        Assert.Null(root.FindChild("deep")); // only direct children without a path
        Assert.Null(root.FindChild("b/missing"));
    }

    [Fact]
    public void Leaves_that_gain_and_lose_children_each_keep_their_own()
    {
        var world = new World();
        var a = world.CreateObject("a");
        var b = world.CreateObject("b");
        var leaf = world.CreateObject("leaf");
        Assert.Empty(a.Transform.Children);

        // Three of these objects have had no children so far. If such leaves shared one list,
        // first would turn up under b or leaf too.
        var first = world.CreateObject("first", a.Transform);
        leaf.Transform.SetParent(b.Transform);
        Assert.Equal(new[] { first.Transform }, a.Transform.Children);
        Assert.Equal(new[] { leaf.Transform }, b.Transform.Children);
        Assert.Empty(leaf.Transform.Children);
        Assert.Empty(first.Transform.Children);

        // The move must also take leaf out of b's list, which is checked below through the
        // children, the count and the search.
        leaf.Transform.SetParent(a.Transform);
        leaf.Transform.SetAsFirstSibling();
        Assert.Equal(new[] { leaf.Transform, first.Transform }, a.Transform.Children);
        Assert.Empty(b.Transform.Children);
        Assert.Equal(0, b.Transform.ChildCount);
        Assert.Null(b.Transform.Find("leaf"));
        Assert.Same(leaf.Transform, a.Transform.Find("leaf"));
    }

    [Fact]
    public void Depth_first_search_by_name_skips_inactive_branches()
    {
        var world = new World();
        var root = world.CreateObject("root");
        var first = world.CreateObject("first", root.Transform);
        var hidden = world.CreateObject("Aura", first.Transform);
        var second = world.CreateObject("second", root.Transform);
        var shown = world.CreateObject("Aura", second.Transform);

        // The whole branch under first is searched before second is looked at, so the Aura in it
        // wins although both lie equally deep.
        Assert.Same(hidden, root.FindInChildren("Aura"));
        // Only the parent is switched off; the Aura below keeps its own switch on and is passed
        // over all the same.
        first.SetActive(false);
        Assert.Same(shown, root.FindInChildren("Aura"));
        second.SetActive(false);
        Assert.Null(root.FindInChildren("Aura"));
    }

    [Fact]
    public void Active_in_hierarchy_follows_parents_and_reparenting()
    {
        var world = new World();
        var parent = world.CreateObject("parent");
        var child = world.CreateObject("child", parent.Transform);
        parent.SetActive(false);
        // ActiveSelf is the object's own switch and ignores the parents, while ActiveInHierarchy
        // needs the parents to be active too.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);

        var otherParent = world.CreateObject("other");
        // The child's own switch was on throughout, so moving it below an active parent is enough
        // to make it active.
        child.Transform.SetParent(otherParent.Transform);
        Assert.True(child.ActiveInHierarchy);

        var detached = world.CreateDetached("built");
        Assert.False(detached.ActiveInHierarchy);
        world.Spawn(detached);
        Assert.True(detached.ActiveInHierarchy);
    }

    [Fact]
    public void Components_are_found_by_base_type_on_the_object_in_children_and_in_parents()
    {
        var world = new World();
        var tank = world.CreateObject("tank");
        var preset = tank.AddComponent<HardPreset>();
        var turret = world.CreateObject("turret", tank.Transform);
        var marker = turret.AddComponent<Marker>();

        Assert.Same(preset, tank.GetComponent<Preset>());
        // The turret has no Preset of its own, so the search has to climb to the tank.
        Assert.Same(preset, turret.GetComponentInParent<Preset>());
        Assert.Same(marker, tank.GetComponentInChildren<Marker>());

        // A search through children leaves out inactive objects unless asked to include them.
        turret.SetActive(false);
        Assert.Null(tank.GetComponentInChildren<Marker>());
        Assert.Same(marker, tank.GetComponentInChildren<Marker>(includeInactive: true));
        marker.Enabled = false;
        Assert.Same(marker, turret.GetComponent<Marker>()); // disabled components are still found
    }

    [Fact]
    public void Parenting_under_an_own_descendant_is_refused()
    {
        var world = new World();
        var a = world.CreateObject("a");
        var b = world.CreateObject("b", a.Transform);
        // b already hangs below a, so the move would close a loop that no longer leads up to a
        // root.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    [Fact]
    public void Removing_top_level_objects_keeps_the_others_in_order_for_lookups_and_sibling_places()
    {
        var world = new World();
        var objects = Enumerable.Range(0, 8).Select(i => world.CreateObject("o" + i)).ToList();
        world.Destroy(objects[1]);
        world.Destroy(objects[4]);
        world.Step(0.01f); // destroyed at the end of the frame
        // Unlike destruction, a change of parent takes effect at once: o6 leaves the top level
        // without waiting for a frame.
        objects[6].Transform.SetParent(objects[0].Transform);
        // o7 is at the top level already, so this must neither drop it nor list it twice.
        objects[7].Transform.SetParent(null);
        var late = world.CreateObject("late");

        Assert.Equal(new[] { "o0", "o2", "o3", "o5", "o7", "late" }, world.Roots.Select(r => r.Name));
        // Places count only the objects still there: o0, o2 and o3 stand before o5, so it is at 3
        // although it was created at 5.
        Assert.Equal(3, objects[5].Transform.SiblingIndex);
        objects[5].Transform.SiblingIndex = 0;
        Assert.Equal(new[] { "o5", "o0", "o2", "o3", "o7", "late" }, world.Roots.Select(r => r.Name));
        Assert.Same(late, world.Find("late"));
    }
}
