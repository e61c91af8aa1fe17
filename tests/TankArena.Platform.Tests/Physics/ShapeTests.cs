/*
 * Checks collider geometry for spheres, boxes and capsules: how overlapping shapes are separated,
 * what their world bounds are and which point of them is closest to a given one, plus the bit
 * arithmetic of layer masks. The separation and closest-point tests build their shapes with Add,
 * whose equal reach along X lets one expected value serve every shape pair. Only the separation
 * test steps the world; the others read their results straight from the collider or mask.
 */
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Physics;
using static TankArena.Platform.Tests.Physics.PhysicsScene;

namespace TankArena.Platform.Tests.Physics;

public class ShapeTests
{
    /// <summary>Each shape reaches exactly 1 unit along ±X from its object's origin.</summary>
    private static Collider Add(SceneObject obj, string shape) => shape switch
    {
        "sphere" => obj.AddComponent(new SphereCollider { Radius = 1f }),
        "box" => obj.AddComponent(new BoxCollider { Size = new Vec3(2f, 2f, 2f) }),
        _ => obj.AddComponent(new CapsuleCollider { Radius = 1f, Height = 4f }),
    };

    /// <summary>
    /// Yields 3 · 3 · 2 = 18 cases. A start at 1.8 overlaps by 0.2, while 0.5 puts the mover's
    /// centre inside the obstacle, where the way out is harder to find.
    /// </summary>
    public static IEnumerable<object[]> ShapePairs()
    {
        string[] shapes = { "sphere", "box", "capsule" };
        foreach (var mover in shapes)
            foreach (var obstacle in shapes)
                foreach (float start in new[] { 1.8f, 0.5f })
                    yield return new object[] { mover, obstacle, start };
    }

    [Theory]
    [MemberData(nameof(ShapePairs))]
    public void Every_shape_pair_pushes_the_body_out_the_near_side(string mover, string obstacle, float startX)
    {
        var world = new World();
        // The obstacle gets no Rigidbody, so the mover has to take the whole correction.
        Add(world.CreateObject("obstacle"), obstacle);
        var tank = world.CreateDetached("tank");
        tank.Transform.Position = new Vec3(startX, 0f, 0f);
        var body = tank.AddComponent<Rigidbody>();
        Add(tank, mover);
        world.Spawn(tank);

        // One step must clear the full overlap, up to 1.5 units. For two boxes starting at 0.5 the
        // +X exit is the shortest: 1.5 against 2 along Y or Z and 2.5 along −X.
        world.Step(StepSeconds);
        Near(new Vec3(2f, 0f, 0f), body.Position, 2e-3f);
    }

    [Theory]
    [InlineData("box turned 45", 2f * 1.41421356f, 2f, 2f * 1.41421356f)]
    [InlineData("sphere scaled 3", 6f, 6f, 6f)]
    [InlineData("capsule along Z", 2f, 2f, 5f)]
    [InlineData("short capsule is a ball", 2f, 2f, 2f)]
    [InlineData("box under a scaled parent", 4f, 2f, 2f)]
    public void Bounds_follow_rotation_scale_and_axis(string what, float x, float y, float z)
    {
        var world = new World();
        var obj = world.CreateObject("o");
        obj.Transform.Position = new Vec3(10f, 1f, -3f);
        Collider c;
        switch (what)
        {
            case "box turned 45":
                obj.Transform.Rotation = Quat.Euler(0f, 45f, 0f);
                c = obj.AddComponent(new BoxCollider { Size = new Vec3(2f, 2f, 2f) });
                break;
            case "sphere scaled 3":
                obj.Transform.LocalScale = new Vec3(3f, 3f, 3f);
                c = obj.AddComponent(new SphereCollider { Radius = 1f });
                break;
            // Height is the full length including the round ends, so the bounds measure 5 along Z
            // and not 5 plus two radii.
            case "capsule along Z":
                c = obj.AddComponent(new CapsuleCollider { Radius = 1f, Height = 5f, Direction = 2 });
                break;
            // A height below the diameter cannot shrink the shape: 0.5 is less than 2, so it stays
            // a ball 2 units across.
            case "short capsule is a ball":
                c = obj.AddComponent(new CapsuleCollider { Radius = 1f, Height = 0.5f });
                break;
            // The child has no scale of its own; its width of 2 is doubled by the parent to 4.
            default:
                obj.Transform.LocalScale = new Vec3(2f, 1f, 1f);
                var child = world.CreateObject("child", obj.Transform);
                c = child.AddComponent(new BoxCollider { Size = new Vec3(2f, 2f, 2f) });
                break;
        }
        Near(new Vec3(10f, 1f, -3f), c.Bounds.Center, 1e-4f);
        Near(new Vec3(x, y, z), c.Bounds.Size, 1e-4f);
    }

    /// <summary>
    /// A box clamps the point on each axis, so (5, 5, 0) lands on the edge at (1, 1, 0). The
    /// capsule stands along Y with half its height of 4 above the origin, hence 2.
    /// </summary>
    [Theory]
    [InlineData("sphere", 5f, 0f, 0f, 1f, 0f, 0f)]
    [InlineData("box", 5f, 5f, 0f, 1f, 1f, 0f)]
    [InlineData("capsule", 0f, 5f, 0f, 0f, 2f, 0f)]
    [InlineData("capsule", 0.5f, 0.5f, 0f, 0.5f, 0.5f, 0f)] // inside: the point itself
    public void Closest_point_lies_on_the_surface_or_is_the_point_inside(string shape, float px, float py, float pz, float ex, float ey, float ez)
    {
        var world = new World();
        var c = Add(world.CreateObject("o"), shape);
        Near(new Vec3(ex, ey, ez), c.ClosestPoint(new Vec3(px, py, pz)), 1e-4f);
    }

    [Fact]
    public void Layer_masks_combine_and_test_layers()
    {
        LayerMask mask = LayerMask.Of(0, 5, 31, 40);
        Assert.True(mask.Contains(0) && mask.Contains(5) && mask.Contains(31));
        // C# shifts an int by the low five bits of the count, so an unchecked −1 would read bit
        // 31, which is set here, and 40 would alias to layer 8.
        Assert.False(mask.Contains(6) || mask.Contains(40) || mask.Contains(-1));
        Assert.Equal((1 << 2) | (1 << 3), (LayerMask.Of(2) | (1 << 3)).Value);
        Assert.True(LayerMask.Everything.Contains(17));
        Assert.False(LayerMask.Nothing.Contains(0));
    }
}
