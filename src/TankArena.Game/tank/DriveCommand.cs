using TankArena.Platform.Maths;

namespace TankArena.Tank;

/// <summary>
/// One frame's order to a human tank: a direction in the on-screen joystick's reading units (screen right and
/// screen up positive, each axis within ±<see cref="FullDeflection"/>, as <see cref="TouchJoystick.Horizontal"/>
/// and <see cref="TouchJoystick.Vertical"/> read) and whether fire is held. The movement reads the direction as
/// it would read the joystick; the fire flag becomes the shooting's standing order.
/// </summary>
public readonly record struct DriveCommand(float Horizontal, float Vertical, bool Fire)
{
    /// <summary>What an axis reads at full deflection (the joystick's stick on its rim).</summary>
    public const float FullDeflection = 5f;

    /// <summary>
    /// How far off its axis a straight push is put, in reading units. The movement counts an axis that reads exactly
    /// zero as a released stick, so a key held alone must not give one; a thousandth of full deflection turns the
    /// heading by less than a tenth of a degree.
    /// </summary>
    public const float AxisNudge = FullDeflection * 1e-3f;

    /// <summary>
    /// A push towards <paramref name="direction"/> (screen up positive; a length of 1 or more is a full push, as a
    /// key or a stick held to its rim gives), a hair off the axes so that a straight push still drives.
    /// </summary>
    public static DriveCommand Toward(Vec2 direction, bool fire)
    {
        if (direction == Vec2.Zero || !float.IsFinite(direction.X) || !float.IsFinite(direction.Y)) return new DriveCommand(0f, 0f, fire);
        var push = Vec2.ClampMagnitude(direction, 1f) * FullDeflection;
        return new DriveCommand(push.X == 0f ? AxisNudge : push.X, push.Y == 0f ? AxisNudge : push.Y, fire);
    }

    /// <summary>True when both axes are finite and within ±<see cref="FullDeflection"/>: a command a joystick could give.</summary>
    public bool IsReadable =>
        float.IsFinite(Horizontal) && float.IsFinite(Vertical) && MathF.Abs(Horizontal) <= FullDeflection && MathF.Abs(Vertical) <= FullDeflection;
}
