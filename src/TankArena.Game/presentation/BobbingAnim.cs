using TankArena.Platform.Core;
using TankArena.Platform.Maths;

namespace TankArena.Presentation;

/// <summary>
/// Spins a model about its own up axis by a fixed step each frame and bobs it up and down around
/// the place where it started.
/// </summary>
public sealed class BobbingAnim : Component
{
    /// <summary>Degrees per frame.</summary>
    public float RotationSpeed = 1f;

    /// <summary>Bobs per second.</summary>
    public float BobbingSpeed = 1f;

    public float BobbingRadius = 1f;
    public Vec3 BobbingOffset = Vec3.Zero;

    private Vec3 _startPosition;
    private float _phase;

    // Only the model turns and bobs, never the pickup's trigger: a run nobody watches leaves it still.
    protected override void OnCreated()
    {
        if (World.SkipsCosmetics) Enabled = false;
    }

    protected override void OnStart()
    {
        _startPosition = Transform.Position;
        _phase = 0f; // again for each life of a pooled pickup
    }

    protected override void OnUpdate()
    {
        Transform.Rotate(new Vec3(0f, RotationSpeed, 0f));
        _phase += Time.DeltaTime * 2f * MathF.PI * BobbingSpeed;
        Transform.Position = _startPosition + BobbingOffset + new Vec3(0f, MathF.Sin(_phase) * BobbingRadius, 0f);
    }
}
