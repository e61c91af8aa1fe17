using TankArena.Platform.Core;
using TankArena.Platform.Maths;

namespace TankArena.Frontend;

/// <summary>Turns a showroom piece slowly about the vertical, clockwise seen from above.</summary>
public sealed class Turntable : Component
{
    public float m_DegreesPerSecond = 32f;

    protected override void OnUpdate() => Transform.Rotate(new Vec3(0f, m_DegreesPerSecond * Time.DeltaTime, 0f));
}
