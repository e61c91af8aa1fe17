using TankArena.Platform.Core;

namespace TankArena.Presentation;

/// <summary>How many particles the battle's effects make, as a share of their full count: the one place the graphics quality sets it.</summary>
public static class EffectDensity
{
    public const float Full = 1f;

    /// <summary>The share for <paramref name="world"/>'s battles.</summary>
    public static float For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return Full;
    }
}
