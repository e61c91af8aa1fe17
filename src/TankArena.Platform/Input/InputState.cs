namespace TankArena.Platform.Input;

/// <summary>What the player pressed, pointed at and touched this frame; filled by the host's input backend.</summary>
public sealed class InputState
{
}
