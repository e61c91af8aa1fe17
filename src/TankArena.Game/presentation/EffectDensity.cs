using TankArena.Platform.Core;
using TankArena.Platform.Rendering;

namespace TankArena.Presentation;

/// <summary>How many particles the battle's effects make, as a share of their full count: the one place the graphics quality sets it.</summary>
public static class EffectDensity
{
    public const float Full = 1f;

    /// <summary>The share for <paramref name="world"/>'s battles: its graphics quality's particle scale, read when a battle's effects are built.</summary>
    public static float For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return Math.Clamp(RenderQuality.Of(world).Profile.ParticleScale, 0f, Full);
    }
}
