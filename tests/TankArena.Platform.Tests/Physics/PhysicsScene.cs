/*
 * Builds the colliders and bodies that physics tests put into a World, and compares results within
 * a tolerance. Every builder follows the same order: create a detached object, set its layer and
 * transform, add the components with their settings filled in, then spawn it. Because spawning
 * comes last, the world receives the object complete and never at a default place or size. The
 * component is returned as the handle, and its object is reached through Owner.
 */
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Physics;

namespace TankArena.Platform.Tests.Physics;

/// <summary>Small builders for physics fixtures: one object per call, placed before its collider joins.</summary>
internal static class PhysicsScene
{
    /// <summary>One frame that holds exactly one physics step (the default step is 0.02 s).</summary>
    public const float StepSeconds = 0.02f;

    /// <summary>
    /// Yaw is in degrees about the vertical axis, and size is the full extent, so a size of 1
    /// reaches 0.5 to either side of the position.
    /// </summary>
    public static BoxCollider Box(World world, string name, Vec3 position, Vec3 size, int layer = 0, bool trigger = false, float yaw = 0f)
    {
        var obj = world.CreateDetached(name);
        obj.Layer = layer;
        obj.Transform.Position = position;
        obj.Transform.Rotation = Quat.Euler(0f, yaw, 0f);
        var box = obj.AddComponent(new BoxCollider { Size = size, IsTrigger = trigger });
        world.Spawn(obj);
        return box;
    }

    public static SphereCollider Sphere(World world, string name, Vec3 position, float radius, int layer = 0, bool trigger = false)
    {
        var obj = world.CreateDetached(name);
        obj.Layer = layer;
        obj.Transform.Position = position;
        var sphere = obj.AddComponent(new SphereCollider { Radius = radius, IsTrigger = trigger });
        world.Spawn(obj);
        return sphere;
    }

    /// <summary>
    /// The direction picks the local axis the capsule lies along: 0 is X, 1 is Y (upright, the
    /// default) and 2 is Z. The height is measured over the round ends.
    /// </summary>
    public static CapsuleCollider Capsule(World world, string name, Vec3 position, float radius, float height, int direction = 1, int layer = 0)
    {
        var obj = world.CreateDetached(name);
        obj.Layer = layer;
        obj.Transform.Position = position;
        var capsule = obj.AddComponent(new CapsuleCollider { Radius = radius, Height = height, Direction = direction });
        world.Spawn(obj);
        return capsule;
    }

    /// <summary>A dynamic body with a sphere hull, like a round tank.</summary>
    public static Rigidbody Ball(World world, string name, Vec3 position, float radius, float mass = 1f, int layer = 0)
    {
        var obj = world.CreateDetached(name);
        obj.Layer = layer;
        obj.Transform.Position = position;
        // The body is added before its hull, and both are in place when the object is spawned.
        var body = obj.AddComponent(new Rigidbody { Mass = mass });
        obj.AddComponent(new SphereCollider { Radius = radius });
        world.Spawn(obj);
        return body;
    }

    /// <summary>A dynamic body with a box hull turned by <paramref name="yaw"/> degrees, like a tank chassis.</summary>
    public static Rigidbody Crate(World world, string name, Vec3 position, Vec3 size, float yaw = 0f, float mass = 1f)
    {
        // No layer is set here, so a crate stays on the layer that a new object starts with.
        var obj = world.CreateDetached(name);
        obj.Transform.Position = position;
        obj.Transform.Rotation = Quat.Euler(0f, yaw, 0f);
        var body = obj.AddComponent(new Rigidbody { Mass = mass });
        obj.AddComponent(new BoxCollider { Size = size });
        world.Spawn(obj);
        return body;
    }

    /// <summary>
    /// A difference equal to epsilon still passes. NaN on either side fails, because a comparison
    /// with NaN is false; two equal infinities fail too, since their difference is NaN.
    /// </summary>
    public static void Near(float expected, float actual, float epsilon = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) <= epsilon, $"expected {expected}, got {actual}");

    public static void Near(Vec3 expected, Vec3 actual, float epsilon = 1e-3f) =>
        Assert.True(expected.ApproximatelyEquals(actual, epsilon), $"expected {expected}, got {actual}");
}
