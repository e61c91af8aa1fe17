using TankArena.Platform.Core;
using TankArena.Platform.Maths;

namespace TankArena.Presentation;

/// <summary>
/// How fast an object goes along its own forward and turns about the up axis, read from where it stood the
/// frame before. A jump too far for one frame (a respawn) counts as standing still.
/// </summary>
internal struct GroundTravel
{
    private const float LongestStep = 4f;

    private Vec3 _position;
    private Vec3 _forward;
    private bool _placed;

    public void Reset() => _placed = false;

    /// <summary>Units per second along forward (negative backing up) and radians per second, clockwise seen from above.</summary>
    public (float Speed, float TurnRate) Step(Transform transform, float dt)
    {
        var position = transform.Position;
        var forward = Flat(transform.Forward);
        bool first = !_placed;
        var moved = position - _position;
        var lastForward = _forward;
        _position = position;
        _forward = forward;
        _placed = true;
        if (first || !(dt > 0f) || moved.SqrLength > LongestStep * LongestStep) return (0f, 0f);
        float speed = Vec3.Dot(moved, forward) / dt;
        // The sign of the turn from the cross product's up component; clockwise from above is positive here.
        float sin = lastForward.Z * forward.X - lastForward.X * forward.Z;
        float cos = Vec3.Dot(lastForward, forward);
        return (speed, MathF.Atan2(sin, cos) / dt);
    }

    private static Vec3 Flat(Vec3 v)
    {
        var flat = new Vec3(v.X, 0f, v.Z);
        return flat.SqrLength > 1e-8f ? flat.Normalized : Vec3.Forward;
    }
}
