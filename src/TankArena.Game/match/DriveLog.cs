using TankArena.Platform.Replay;
using TankArena.Tank;

namespace TankArena.Match;

/// <summary>
/// A match's input for a replay: the player's drive command in each frame, taken after every input source of
/// the frame has had its say and before the movement and the shooting read it, and written back into the
/// replayed match's player as the replay's source. An entry is one byte (which parts follow, and fire held),
/// then only the axes that changed, bit for bit; an unchanged frame is one byte. Before the tanks are spawned
/// (the match's first frame) the command is idle. A log made without a match steers nothing: it reads a recorded
/// log through, to find a damaged entry before the replay plays.
/// </summary>
public sealed class DriveLog : IReplayFrameInput
{
    private readonly GameManager? _game;
    private DriveCommand _last;

    public DriveLog(GameManager game) => _game = game ?? throw new ArgumentNullException(nameof(game));

    /// <summary>A log that steers no tank: entries are read (and checked) and go nowhere.</summary>
    public DriveLog() { }

    private TankDrive? Drive => _game is { m_Tanks.Length: > 0 } game ? game.m_Tanks[0].Drive : null;

    public void Begin() => _last = default;

    public void Write(BinaryWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        _last = DriveEntry.Write(writer, Drive?.Command ?? default, _last);
    }

    public void Read(BinaryReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        _last = DriveEntry.Read(reader, _last);
        Drive?.Write(DriveSource.Replay, _last);
    }
}
