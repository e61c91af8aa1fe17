using TankArena.Match;
using TankArena.Platform.Core;
using TankArena.Tank;

namespace TankArena.Net;

/// <summary>
/// The one source of every human tank's command in a network match: at the start of each frame it writes the
/// frame's agreed commands (<see cref="Current"/>, set by whoever runs the lockstep) into the human tanks, and
/// hands the tank of anyone marked as gone to a bot brain, the same frame on every peer. Made the world's last
/// input system, after the devices and the autopilot.
/// </summary>
public sealed class NetworkDrive : IInputSystem
{
    private GameManager? _game;
    private int _handedMask;

    /// <summary>The commands of the frame about to be played.</summary>
    public FrameMessage? Current { get; set; }

    public void PollInput(World world)
    {
        if (Current is not { } frame) return;
        if (_game is null || _game.IsDestroyed)
        {
            _game = world.FindFirst<GameManager>();
            _handedMask = 0;
        }
        // Before the tanks are spawned (the battle's first frame) there is nothing to drive.
        if (_game is not { m_Tanks.Length: > 0 } game || game.m_Tanks[0].m_Instance is null) return;
        for (int slot = 0; slot < frame.Commands.Length && slot < game.m_Tanks.Length; slot++)
        {
            int bit = 1 << slot;
            if ((frame.LeftMask & bit) != 0)
            {
                if ((_handedMask & bit) == 0) game.HandToBot(slot);
                _handedMask |= bit;
                continue;
            }
            game.m_Tanks[slot].Drive?.Write(DriveSource.Network, frame.Commands[slot]);
        }
    }
}
