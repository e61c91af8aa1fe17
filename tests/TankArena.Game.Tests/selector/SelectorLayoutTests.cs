/*
 * Checks where SelectorEditor.Layout puts items and the camera, and which components it adds to
 * the items. Nothing here is spawned and no frame runs: the helper builds a detached selector with
 * box items, and each test calls Layout itself and reads the transforms straight afterwards.
 * Circular layouts use whole-degree steps round the radius, while rails use half the radius times
 * the direction vector. Several tests add children or change the type between steps, so Layout has
 * to work on the children and settings it finds at the time of the call.
 */
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Physics;
using TankArena.Platform.Rendering;
using TankArena.Selector;

namespace TankArena.Game.Tests.Selector;

/// <summary>The editor's layout, checked on detached objects the way a scene builder uses it.</summary>
public class SelectorLayoutTests
{
    /// <summary>
    /// Builds a selector with the given number of box items but leaves Layout to the caller. The
    /// configure callback runs after Radius is set to 3, so it can override that, and before the
    /// items are attached. The world is returned so that a test can make more objects for the same
    /// selector.
    /// </summary>
    private static (World world, SceneObject selector, SelectorEditor editor) Selector(int count, Action<SelectorEditor>? configure = null)
    {
        var world = new World();
        var selector = world.CreateDetached("Selector");
        var editor = selector.AddComponent(new SelectorEditor { Radius = 3f });
        configure?.Invoke(editor);
        for (int i = 0; i < count; i++)
        {
            var item = world.CreateDetached("Item" + i);
            item.AddComponent(new MeshRenderer { Mesh = PrimitiveMesh.Box });
            item.Transform.SetParent(selector.Transform, keepWorldPlacement: false);
        }
        return (world, selector, editor);
    }

    /// <summary>
    /// Compares by the length of the difference, so the tolerance covers all three axes together;
    /// sines and cosines rarely land on exact zeros.
    /// </summary>
    private static void Near(Vec3 expected, Vec3 actual, float tolerance = 1e-4f) =>
        Assert.True((expected - actual).Length <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Four_items_stand_a_quarter_turn_apart_round_the_circle()
    {
        // With radius 3 and a step of 90 degrees, item i stands at (3 cos 90i, 0, 3 sin 90i): the
        // first on +x, the second on +z.
        var (_, selector, editor) = Selector(4);
        editor.Layout();
        Near(new Vec3(3f, 0f, 0f), selector.GetChild(0).Transform.Position);
        Near(new Vec3(0f, 0f, 3f), selector.GetChild(1).Transform.Position);
        Near(new Vec3(-3f, 0f, 0f), selector.GetChild(2).Transform.Position);
        Near(new Vec3(0f, 0f, -3f), selector.GetChild(3).Transform.Position);
        Assert.Equal(90f, editor.Angle);
    }

    [Fact]
    public void On_a_rail_items_stand_half_a_radius_apart_along_its_direction()
    {
        // The direction (1, 0, 1) is used as it is, not scaled to length one. Half of radius 4 is
        // 2, so item 1 stands at (2, 0, 2), about 2.83 units from item 0.
        var (_, selector, editor) = Selector(3, e => { e.Type = SelectorType.Linear; e.Radius = 4f; e.LinearX = 1f; e.LinearZ = 1f; });
        editor.Layout();
        Assert.Equal(new Vec3(1f, 0f, 1f), editor.LinearVector);
        Near(Vec3.Zero, selector.GetChild(0).Transform.Position);
        Near(new Vec3(2f, 0f, 2f), selector.GetChild(1).Transform.Position);
        Near(new Vec3(4f, 0f, 4f), selector.GetChild(2).Transform.Position);
    }

    [Fact]
    public void An_item_whose_shape_sits_off_its_origin_is_placed_by_the_middle_of_its_shape()
    {
        // One plain item comes first, so the offset one is the second of two and belongs at 180
        // degrees.
        var (world, selector, editor) = Selector(1);
        var offset = world.CreateDetached("Offset");
        var shape = world.CreateDetached("Shape");
        shape.AddComponent(new MeshRenderer { Mesh = PrimitiveMesh.Sphere });
        shape.Transform.SetParent(offset.Transform, keepWorldPlacement: false);
        // The visible shape sits 1.5 up and 0.5 along z from the item's origin. Placing the item
        // by that origin would leave the shape off the circle by the same amount.
        shape.Transform.LocalPosition = new Vec3(0f, 1.5f, 0.5f);
        offset.Transform.SetParent(selector.Transform, keepWorldPlacement: false);
        editor.Layout();
        // Second item of two: a half turn from the first.
        Near(new Vec3(-3f, 0f, 0f), shape.GetComponent<MeshRenderer>()!.Bounds.Center);
    }

    [Fact]
    public void The_camera_stands_on_the_x_axis_at_the_selectors_height_looking_back()
    {
        var world = new World();
        var cam = world.CreateDetached("Camera").AddComponent(new Camera());
        // The selector is moved only after it is built, so the camera position has to be worked
        // out from the selector's place when Layout runs.
        var (_, selector, editor) = Selector(2, e =>
        {
            e.MenuCamera = cam;
            e.CameraOffset = 8f;
            e.CameraPosition = new Vec3(0f, 1f, 0.5f);
            e.CameraRotation = new Vec3(10f, 5f, 0f);
        });
        selector.Transform.Position = new Vec3(0f, 0.5f, 0f);
        editor.Layout();
        // x is the offset 8 plus 0, y is the selector's 0.5 plus 1, and z is 0.5.
        Near(new Vec3(8f, 1.5f, 0.5f), cam.Transform.Position);
        // Looking back along the x axis is a yaw of -90; the configured 5 is added to give -85,
        // and the pitch of 10 stays.
        Assert.True(Quat.Angle(Quat.Euler(10f, -85f, 0f), cam.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void Every_item_gets_its_data_and_something_to_click_on()
    {
        var world = new World();
        var selector = world.CreateDetached("Selector");
        var editor = selector.AddComponent(new SelectorEditor());
        // Three kinds of item: one with its own mesh, a group whose only mesh is on a child, and
        // one that brings its own collider. The bare child of the group has no renderer at all.
        var single = world.CreateDetached("Single");
        single.AddComponent(new MeshRenderer { Mesh = PrimitiveMesh.Capsule });
        single.Transform.SetParent(selector.Transform);
        var group = world.CreateDetached("Group");
        group.Transform.SetParent(selector.Transform);
        var part = world.CreateDetached("Part");
        part.AddComponent(new MeshRenderer());
        part.Transform.SetParent(group.Transform);
        var bare = world.CreateDetached("Bare");
        bare.Transform.SetParent(group.Transform);
        var own = world.CreateDetached("Own");
        own.AddComponent(new SphereCollider());
        own.AddComponent(new MeshRenderer());
        own.Transform.SetParent(selector.Transform);

        editor.Layout();

        // Data goes on the selector's direct children, even on the group, which has no mesh of its
        // own. Colliders instead go where there is something to see.
        Assert.All(new[] { single, group, own }, item => Assert.NotNull(item.GetComponent<ItemsManager>()));
        Assert.Equal(new Vec3(1f, 2f, 1f), single.GetComponent<BoxCollider>()!.Size); // fits the capsule
        Assert.NotNull(part.GetComponent<BoxCollider>());
        Assert.Null(bare.GetComponent<Collider>());   // nothing to see, nothing to click
        Assert.Null(group.GetComponent<Collider>());  // a group without a shape of its own
        Assert.Single(own.GetComponents<Collider>()); // a collider of its own is kept
    }

    [Fact]
    public void Round_the_circle_items_face_outward_and_on_a_rail_they_keep_their_built_turn()
    {
        var (_, selector, editor) = Selector(4);
        editor.Layout();
        for (int i = 0; i < 4; i++)
        {
            var t = selector.GetChild(i).Transform;
            // On the circle, facing outward means that an item's forward vector equals its
            // position scaled to length one, because the selector stands at the origin.
            Near(t.Position.Normalized, t.Forward, 1e-3f);
        }
        // The same items are laid out again as a rail. The outward turns from the first pass must
        // be gone, so Layout can't simply leave rotations as it finds them.
        editor.Type = SelectorType.Linear;
        editor.LinearZ = 1f;
        editor.Layout();
        for (int i = 0; i < 4; i++)
            Assert.True(Quat.Angle(Quat.Identity, selector.GetChild(i).Transform.LocalRotation) < 0.01f);
    }

    [Fact]
    public void A_child_added_later_joins_the_layout()
    {
        var (world, selector, editor) = Selector(2);
        editor.Layout();
        // Added after a first Layout, so the second call has to gather the children afresh. The
        // newcomer takes the last index, and the step shrinks from 180 to 360 / 3 = 120 degrees.
        var extra = world.CreateDetached("Late");
        extra.AddComponent(new MeshRenderer());
        extra.Transform.SetParent(selector.Transform);
        editor.Layout();
        Assert.Equal(3, editor.Items.Length);
        Assert.Same(extra, editor.Items[2]);
        Assert.NotNull(extra.GetComponent<ItemsManager>());
        Assert.Equal(120f, editor.Angle);
    }
}
