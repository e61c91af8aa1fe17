namespace TankArena.Platform.Core;

/// <summary>Reads devices at the start of a frame (keyboard, pointer, touches).</summary>
public interface IInputSystem
{
    void PollInput(World world);
}

/// <summary>Moves bodies and agents and reports triggers, once per physics step after the components' step hooks.</summary>
public interface IPhysicsStepSystem
{
    void Step(World world, float stepSeconds);
}

/// <summary>Draws the world at the end of a frame (only in a window).</summary>
public interface IRenderSystem
{
    void Draw(World world);
}
