using TankArena.Platform.Audio;

namespace TankArena.Scenes;

/// <summary>
/// How far the battle's sounds carry, heard from the camera's focus: full loudness within a couple of tank
/// lengths, half at twice that, a quarter at the edge of the picture, nothing past most of the arena.
/// </summary>
public static class ArenaSound
{
    public const float MinDistance = 8f;
    public const float MaxDistance = 60f;

    /// <summary>Makes a battle sound heard from where it happens.</summary>
    public static AudioSource Placed(AudioSource source)
    {
        source.Spatial = true;
        source.MinDistance = MinDistance;
        source.MaxDistance = MaxDistance;
        return source;
    }
}
