using TankArena.Match;
using TankArena.Platform.Replay;
using TankArena.Tank;

namespace TankArena.Net;

/// <summary>
/// A network match's input for a replay: each frame, which human seats have been handed to a bot, and every
/// remaining human's drive command as the lockstep agreed it. An entry is one byte (1 when the handed-over seats
/// changed, then their mask as two bytes), then per human seat still driven a <see cref="DriveLog"/>-style entry
/// (which parts follow, fire held, and only the axes that changed). Played back, a seat newly in the mask goes to a
/// bot at the same frame it did in the match, and each command is written as the replay's source. A log made
/// without a match steers nothing: it reads a recorded log through to find a damaged entry.
/// </summary>
public sealed class NetworkDriveLog : IReplayFrameInput
{
    private readonly GameManager? _game;
    private readonly int _humans;
    private readonly DriveCommand[] _last;
    private int _handed;

    public NetworkDriveLog(GameManager game, int humans) : this(humans) => _game = game ?? throw new ArgumentNullException(nameof(game));

    /// <summary>A log of <paramref name="humans"/> seats that steers no tank: entries are read (and checked) and go nowhere.</summary>
    public NetworkDriveLog(int humans)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(humans, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(humans, NetMessages.MaxSeats);
        _humans = humans;
        _last = new DriveCommand[humans];
    }

    public void Begin()
    {
        Array.Clear(_last);
        _handed = 0;
    }

    private TankManager? Tank(int slot) => _game is { } game && slot < game.m_Tanks.Length ? game.m_Tanks[slot] : null;

    // A tank exists once the match has spawned them; before that every command is idle.
    private bool Spawned => _game is { m_Tanks.Length: > 0 } game && game.m_Tanks[0].m_Instance is not null;

    public void Write(BinaryWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        int handed = _handed;
        if (Spawned)
            for (int slot = 0; slot < _humans; slot++)
                if (Tank(slot)?.m_AI is { m_IsAI: true }) handed |= 1 << slot;
        bool changed = handed != _handed;
        writer.Write((byte)(changed ? 1 : 0));
        if (changed) writer.Write((ushort)handed);
        _handed = handed;
        for (int slot = 0; slot < _humans; slot++)
        {
            if ((_handed & (1 << slot)) != 0) continue;
            var now = Spawned ? Tank(slot)?.Drive?.Command ?? default : default;
            _last[slot] = DriveEntry.Write(writer, now, _last[slot]);
        }
    }

    public void Read(BinaryReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        byte flags = reader.ReadByte();
        if (flags > 1) throw new InvalidDataException($"a network drive entry with flags {flags:x2}");
        if (flags == 1)
        {
            int handed = reader.ReadUInt16();
            if ((handed & ~((1 << _humans) - 1)) != 0) throw new InvalidDataException($"a bot takes over seat mask {handed:x4} of {_humans} seats");
            if ((handed & _handed) != _handed) throw new InvalidDataException("a seat handed to a bot comes back to its player");
            for (int slot = 0; slot < _humans; slot++)
                if ((handed & ~_handed & (1 << slot)) != 0) _game?.HandToBot(slot);
            _handed = handed;
        }
        for (int slot = 0; slot < _humans; slot++)
        {
            if ((_handed & (1 << slot)) != 0) continue;
            _last[slot] = DriveEntry.Read(reader, _last[slot]);
            if (Spawned) Tank(slot)?.Drive?.Write(DriveSource.Replay, _last[slot]);
        }
    }
}
