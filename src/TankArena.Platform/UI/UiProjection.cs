using TankArena.Platform.Maths;
using TankArena.Platform.Rendering;

namespace TankArena.Platform.UI;

/// <summary>Screen placement of things in the world that the user interface draws flat (world canvases, world texts).</summary>
public static class UiProjection
{
    /// <summary>Where <paramref name="world"/> lands on screen (pixels, y down); false when it is behind the camera.</summary>
    public static bool TryWorldToScreen(Camera camera, Vec3 world, out Vec2 screen, out float depth)
    {
        var p = camera.WorldToScreenPoint(world);
        screen = new Vec2(p.X, p.Y);
        depth = p.Z;
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return false;
        return camera.Orthographic ? p.Z >= 0f : p.Z > camera.Near;
    }

    /// <summary>How many screen pixels one world unit spans at <paramref name="world"/>, seen face-on.</summary>
    public static float PixelsPerWorldUnit(Camera camera, Vec3 world, Vec2 screenAtWorld)
    {
        var q = camera.WorldToScreenPoint(world + camera.Transform.Up);
        float dx = q.X - screenAtWorld.X, dy = q.Y - screenAtWorld.Y;
        float pixels = MathF.Sqrt(dx * dx + dy * dy);
        return float.IsFinite(pixels) ? pixels : 0f;
    }
}
