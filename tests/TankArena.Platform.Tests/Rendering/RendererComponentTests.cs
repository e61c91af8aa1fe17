/*
 * Checks mesh renderers on objects in a World: who owns a material, when a renderer is drawn, and
 * how its world-space bounds are built. Each test makes its own World, so the draw list from
 * RenderScene.For counts just the renderers made in that test.
 */
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Rendering;

namespace TankArena.Platform.Tests.Rendering;

public class RendererComponentTests
{
    [Fact]
    public void Each_renderer_owns_its_material_and_assigning_one_copies_it()
    {
        var world = new World();
        var shared = new Material(Color.Red, "Paint") { Emission = 0.5f };
        var a = world.CreateObject("A").AddComponent<MeshRenderer>();
        var b = world.CreateObject("B").AddComponent<MeshRenderer>();
        a.Material = shared;
        b.Material = shared;
        // The change goes through A's property, so it must land on A's own copy. With one shared
        // instance, both red checks below would see blue.
        a.Material.Color = Color.Blue;
        Assert.Equal(Color.Red, b.Material.Color);
        Assert.Equal(Color.Red, shared.Color);
        Assert.Equal(("Paint", 0.5f), (b.Material.Name, b.Material.Emission));
        Assert.NotSame(a.Material, b.Material);
    }

    [Fact]
    public void Visible_follows_the_renderer_and_its_object_and_the_draw_list_follows_visible()
    {
        var world = new World();
        var parent = world.CreateObject("Parent");
        var r = world.CreateObject("Child", parent.Transform).AddComponent<MeshRenderer>();
        // The list is fetched once and read again after each change, so it has to be a live view
        // and not a snapshot.
        var list = RenderScene.For(world).MeshRenderers;
        Assert.True(r.Visible);
        Assert.Equal(1, list.Count);

        r.Enabled = false;
        Assert.False(r.Visible);
        Assert.Equal(0, list.Count);
        r.Enabled = true;
        // The child's renderer stays enabled here; switching off its parent alone must hide it.
        parent.SetActive(false);
        Assert.False(r.Visible);
        Assert.Equal(0, list.Count);
        parent.SetActive(true);
        Assert.True(r.Visible);
        Assert.Same(r, list[0]);
    }

    [Fact]
    public void Bounds_follow_scale_rotation_and_the_parent_chain()
    {
        var world = new World();
        var parent = world.CreateObject("P");
        parent.Transform.Position = new Vec3(10f, 0f, 0f);
        parent.Transform.Rotation = Quat.Euler(0f, 90f, 0f);
        var child = world.CreateObject("C", parent.Transform);
        child.Transform.LocalPosition = new Vec3(0f, 1f, 2f);
        child.Transform.LocalScale = new Vec3(4f, 2f, 1f);
        var r = child.AddComponent(new MeshRenderer { Mesh = PrimitiveMesh.Box });

        var b = r.Bounds;
        // Yaw 90 turns local +Z into world +X and local +X into world -Z.
        Assert.True(b.Center.ApproximatelyEquals(new Vec3(12f, 1f, 0f), 1e-4f), b.ToString());
        // The scale (4, 2, 1) on a unit box gives world size (1, 2, 4), because the turn swaps the
        // X and Z extents.
        Assert.True(b.Size.ApproximatelyEquals(new Vec3(1f, 2f, 4f), 1e-4f), b.ToString());

        // Bounds must follow a mesh swap: a capsule 2 units tall times the Y scale of 2 gives 4.
        r.Mesh = PrimitiveMesh.Capsule;
        Assert.Equal(4f, r.Bounds.Size.Y, 4);
    }
}
