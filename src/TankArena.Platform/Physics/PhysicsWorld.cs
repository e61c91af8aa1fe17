using TankArena.Platform.Core;

namespace TankArena.Platform.Physics;

/// <summary>The world's physics: colliders, bodies, trigger reports and queries.</summary>
public sealed class PhysicsWorld : IPhysicsStepSystem
{
    private readonly World _world;

    internal PhysicsWorld(World world) => _world = world;

    public void Step(World world, float stepSeconds) { }
}
