using TankArena.Platform.Core;

namespace TankArena.Platform.Physics;

/// <summary>Base of every collider shape. A trigger reports overlaps without pushing anything.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
}
