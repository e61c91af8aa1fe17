using TankArena.Platform.Maths;

namespace TankArena.Presentation;

/// <summary>
/// Angles for framing the showroom cameras (menu and shop). They only aim what is drawn, so the system's
/// trigonometry is fine here; the simulation's own angles come from the engine's portable functions.
/// </summary>
public static class ViewAngles
{
    /// <summary>How far below the horizon a direction points, in radians.</summary>
    public static float Pitch(Vec3 direction) =>
        MathF.Atan2(-direction.Y, MathF.Sqrt(direction.X * direction.X + direction.Z * direction.Z));

    /// <summary>The angle above the view's centre of a point at <paramref name="shift"/> (−1 bottom edge, 1 top), in radians.</summary>
    public static float AboveCentre(float shift, float fieldOfViewDegrees) =>
        MathF.Atan(shift * MathF.Tan(fieldOfViewDegrees * 0.5f * MathF.PI / 180f));

    /// <summary>The full angle a view needs so that <paramref name="half"/> at <paramref name="distance"/> reaches its edge, in radians.</summary>
    public static float Span(float half, float distance) => 2f * MathF.Atan(half / distance);

    /// <summary>The full vertical angle that puts a direction <paramref name="below"/> the centre at <paramref name="edge"/> (−1..0), in radians.</summary>
    public static float SpanReaching(float below, float edge) => 2f * MathF.Atan(MathF.Tan(below) / -edge);
}
