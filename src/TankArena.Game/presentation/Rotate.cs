using TankArena.Platform.Core;
using TankArena.Platform.Maths;

namespace TankArena.Presentation;

/// <summary>A constant spin about the object's own up axis, 72 degrees per second, clockwise seen from above.</summary>
public sealed class Rotate : Component
{
    public const float DegreesPerSecond = -72f;

    protected override void OnUpdate() => Transform.Rotate(new Vec3(0f, DegreesPerSecond * Time.DeltaTime, 0f));
}
