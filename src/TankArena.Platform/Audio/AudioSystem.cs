namespace TankArena.Platform.Audio;

/// <summary>The world's audio output; silent unless the host attaches a device backend.</summary>
public sealed class AudioSystem
{
}
