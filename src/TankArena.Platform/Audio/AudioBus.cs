namespace TankArena.Platform.Audio;

/// <summary>The groups a sound belongs to, each with its own volume under the master volume.</summary>
public enum AudioBus
{
    /// <summary>What happens in the world: shots, explosions, engines.</summary>
    Effects,
    Music,
    /// <summary>The front end's own sounds (a purchase), which are not placed in the world.</summary>
    Interface,
}
