using TankArena.Platform.Core;

namespace TankArena.Platform.Audio;

/// <summary>
/// The ear that placed sounds (<see cref="AudioSource.Spatial"/>) are heard from: they fade with their
/// distance from its object. The most recently enabled listener of a world is the one that counts; with
/// none, every sound plays centred at full loudness.
/// </summary>
public sealed class AudioListener : Component
{
    protected internal override void OnEnabled() => World.Audio.AddListener(this);

    protected internal override void OnDisabled() => World.Audio.RemoveListener(this);
}
