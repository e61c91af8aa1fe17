using TankArena.Platform.Core;

namespace TankArena.Platform.Navigation;

/// <summary>The world's navigation: the baked mesh and the agents that move on it.</summary>
public sealed class NavigationWorld : IPhysicsStepSystem
{
    private readonly World _world;

    internal NavigationWorld(World world) => _world = world;

    public void Step(World world, float stepSeconds) { }
}
