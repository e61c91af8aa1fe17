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
    [Flags]
    private enum Parts : byte
    {
        None = 0,
        Horizontal = 1,
        Vertical = 2,
        Fire = 4,
    }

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
        var now = Drive?.Command ?? default;
        var parts = now.Fire ? Parts.Fire : Parts.None;
        bool horizontal = !Same(now.Horizontal, _last.Horizontal), vertical = !Same(now.Vertical, _last.Vertical);
        if (horizontal) parts |= Parts.Horizontal;
        if (vertical) parts |= Parts.Vertical;
        writer.Write((byte)parts);
        if (horizontal) writer.Write(now.Horizontal);
        if (vertical) writer.Write(now.Vertical);
        _last = now;
    }

    public void Read(BinaryReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        var parts = (Parts)reader.ReadByte();
        if ((parts & ~(Parts.Horizontal | Parts.Vertical | Parts.Fire)) != 0) throw new InvalidDataException($"a drive entry with parts {(byte)parts:x2}");
        float h = (parts & Parts.Horizontal) != 0 ? reader.ReadSingle() : _last.Horizontal;
        float v = (parts & Parts.Vertical) != 0 ? reader.ReadSingle() : _last.Vertical;
        var now = new DriveCommand(h, v, (parts & Parts.Fire) != 0);
        if (!now.IsReadable) throw new InvalidDataException($"a drive command ({h}, {v}) no joystick gives");
        _last = now;
        Drive?.Write(DriveSource.Replay, now);
    }

    private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
}
