using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Physics;
using static TankArena.Platform.Tests.Physics.PhysicsScene;

namespace TankArena.Platform.Tests.Physics;

/// <summary>
/// The registry looks for a collider's body and reads its layer again only when told something changed; every
/// change that can move a tie or a layer must still be seen, as a look at every collider would see it.
/// </summary>
public class ColliderRegistryTests
{
    /// <summary>Two bodies ten apart, the first with a turret holding a barrel collider, as a tank's hull carries its gun.</summary>
    private sealed class TwoTanks
    {
        public readonly World World = new();
        public readonly Rigidbody First, Second;
        public readonly SceneObject Turret, Barrel;
        public readonly BoxCollider BarrelCollider;

        public TwoTanks(bool pooledBarrel = false)
        {
            First = Ball(World, "first", Vec3.Zero, 1f);
            Second = Ball(World, "second", new Vec3(10f, 0f, 0f), 1f);
            Turret = World.CreateObject("turret", First.Transform);
            Barrel = pooledBarrel
                ? World.Instantiate(BarrelTemplate, Turret.Transform)
                : World.CreateObject("barrel", Turret.Transform);
            BarrelCollider = Barrel.GetComponent<BoxCollider>() ?? Barrel.AddComponent(new BoxCollider { Size = new Vec3(0.2f, 0.2f, 1f) });
            World.Step(StepSeconds);
            AssertTiedAsEveryColliderLookedAt();
            Assert.Same(First, BarrelCollider.AttachedBody);
        }

        public static readonly Template BarrelTemplate = new("barrel", world =>
        {
            var obj = world.CreateDetached("barrel");
            obj.AddComponent(new BoxCollider { Size = new Vec3(0.2f, 0.2f, 1f) });
            return obj;
        }, pooled: true);

        /// <summary>Every registered collider is tied to the body a fresh look up its parents finds, and reads its object's layer.</summary>
        public void AssertTiedAsEveryColliderLookedAt()
        {
            var colliders = new List<Collider>();
            foreach (var root in new[] { First.Owner, Second.Owner })
                colliders.AddRange(root.GetComponentsInChildren<Collider>(includeInactive: true));
            foreach (var c in colliders)
            {
                var expected = c.IsRegistered ? ColliderRegistry.FindBody(c) : null;
                Assert.True(ReferenceEquals(expected, c.Body), $"{c.Owner.Path} is tied to {c.Body?.Owner.Name ?? "nothing"}, a fresh look finds {expected?.Owner.Name ?? "nothing"}");
                if (c.IsRegistered) Assert.Equal(c.Owner.Layer, c.CachedLayer);
            }
            foreach (var body in new[] { First, Second })
                foreach (var c in body.Colliders)
                    Assert.Same(body, c.Body);
            Assert.Equal(colliders.Count(c => c.Body == First), First.Colliders.Count);
            Assert.Equal(colliders.Count(c => c.Body == Second), Second.Colliders.Count);
        }
    }

    public static TheoryData<string> Changes() => new()
    {
        "the barrel moves to the other tank",
        "the turret moves to the other tank",
        "the barrel moves to the top level",
        "the turret moves away while switched off",
        "the barrel goes back to its pool and comes out on the other tank",
        "the first tank's body is switched off and on",
        "the barrel changes layer",
        "the turret changes layer",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_is_taken_up_by_the_next_step_and_query_as_a_look_at_every_collider_would(string change)
    {
        var scene = new TwoTanks(pooledBarrel: change.Contains("pool", StringComparison.Ordinal));
        var world = scene.World;
        var barrel = scene.BarrelCollider;
        Rigidbody? expectedBody = scene.First;
        int expectedLayer = 0;
        switch (change)
        {
            case "the barrel moves to the other tank":
                scene.Barrel.Transform.SetParent(scene.Second.Transform);
                expectedBody = scene.Second;
                break;
            case "the turret moves to the other tank":
                scene.Turret.Transform.SetParent(scene.Second.Transform);
                expectedBody = scene.Second;
                break;
            case "the barrel moves to the top level":
                scene.Barrel.Transform.SetParent(null);
                expectedBody = null;
                break;
            case "the turret moves away while switched off":
                scene.Turret.SetActive(false);
                scene.Turret.Transform.SetParent(scene.Second.Transform);
                scene.Turret.SetActive(true);
                expectedBody = scene.Second;
                break;
            case "the barrel goes back to its pool and comes out on the other tank":
                world.Despawn(scene.Barrel);
                world.Step(StepSeconds);
                var again = world.Instantiate(TwoTanks.BarrelTemplate, scene.Second.Transform);
                Assert.Same(scene.Barrel, again); // the pool handed out the same instance
                expectedBody = scene.Second;
                break;
            case "the first tank's body is switched off and on":
                scene.First.Enabled = false;
                scene.AssertTiedAsEveryColliderLookedAt();
                scene.First.Enabled = true;
                break;
            case "the barrel changes layer":
                scene.Barrel.Layer = 5;
                expectedLayer = 5;
                break;
            case "the turret changes layer":
                scene.Turret.Layer = 5; // the barrel's own layer stands
                break;
        }

        world.Step(StepSeconds);
        scene.AssertTiedAsEveryColliderLookedAt();
        Assert.Same(expectedBody, barrel.AttachedBody);
        var onLayer = world.Physics.OverlapSphere(barrel.Transform.Position, 0.05f, LayerMask.Of(expectedLayer));
        Assert.Contains(barrel, onLayer);

        // Nothing changing afterwards keeps every tie as it is.
        for (int i = 0; i < 3; i++) world.Step(StepSeconds);
        scene.AssertTiedAsEveryColliderLookedAt();
        Assert.Same(expectedBody, barrel.AttachedBody);
    }

    [Fact]
    public void A_collider_moved_under_another_body_is_carried_by_that_body_in_the_next_step()
    {
        // The solver moves a body's own colliders: a stale tie would leave the barrel behind as a wall.
        var scene = new TwoTanks();
        var world = scene.World;
        var wall = Box(world, "wall", new Vec3(10f, 0f, 2.6f), new Vec3(4f, 1f, 0.4f));
        scene.Barrel.Transform.SetParent(scene.Second.Transform, keepWorldPlacement: false);
        scene.Barrel.Transform.LocalPosition = new Vec3(0f, 0f, 1f);
        scene.Second.Velocity = new Vec3(0f, 0f, 5f);
        for (int i = 0; i < 10; i++) world.Step(StepSeconds);
        Assert.Contains(scene.BarrelCollider, scene.Second.Colliders);
        Assert.DoesNotContain(scene.BarrelCollider, scene.First.Colliders);
        // The barrel's tip, 1.5 ahead of the body, stops at the wall's face at 2.4 (the body alone would reach 1).
        Near(2.4f - 1.5f, scene.Second.Position.Z, 0.02f);
        Assert.NotNull(wall);
    }
}
