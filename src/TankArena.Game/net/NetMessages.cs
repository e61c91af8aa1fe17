using System.Buffers;
using System.Buffers.Binary;
using System.Text;
using TankArena.Tank;

namespace TankArena.Net;

/// <summary>The kinds of message a network match sends; the first byte of each.</summary>
public enum NetMessageKind : byte
{
    /// <summary>Joiner to host, inside the connection request: versions and the joiner's own name, flag and tank.</summary>
    Hello = 1,

    /// <summary>Host to joiner, as the refusal of a connection: why, and the host's versions.</summary>
    Refusal = 2,

    /// <summary>Host to everyone: the match starts, with its seed, timing and seats.</summary>
    Start = 3,

    /// <summary>Joiner to host: the joiner's drive command for one frame.</summary>
    Command = 4,

    /// <summary>Host to everyone: every human's command for one frame, and who has left.</summary>
    Frame = 5,

    /// <summary>Joiner to host: the joiner's match check at a frame.</summary>
    Check = 6,

    /// <summary>Host to everyone: the checks disagreed at a frame; the match is over.</summary>
    OutOfStep = 7,

    /// <summary>Anyone to a host, unconnected: is a match being hosted here?</summary>
    Search = 8,

    /// <summary>Host to a searcher, unconnected: the host's name, players and free seats.</summary>
    SearchReply = 9,

    /// <summary>Host to everyone in the lobby: who has joined so far.</summary>
    Roster = 10,

    /// <summary>Either way: a time stamp to send straight back, to measure the round trip messages take.</summary>
    Ping = 11,

    /// <summary>The answer to a ping, its stamp unchanged.</summary>
    Pong = 12,
}

/// <summary>Why a host refused a joiner.</summary>
public enum RefusalReason : byte
{
    Versions = 1,
    Full = 2,
    Started = 3,
    Malformed = 4,
}

public sealed record HelloMessage(string GameVersion, int SimulationVersion, HumanSeat Seat);

public sealed record RefusalMessage(RefusalReason Reason, string GameVersion, int SimulationVersion);

public sealed record StartMessage(int Seed, float FrameSeconds, float RoundSeconds, int Matches, float DifficultyScore, int YourSlot, IReadOnlyList<HumanSeat> Humans);

public readonly record struct CommandMessage(int Frame, DriveCommand Command);

public sealed record FrameMessage(int Frame, ushort LeftMask, DriveCommand[] Commands);

public readonly record struct CheckMessage(int Frame, ulong Value);

public sealed record SearchReplyMessage(string HostName, int Port, int Players, int FreeSeats);

/// <summary>
/// Writes and reads every message of a network match. Reading checks everything before anything is used: the
/// kind, the exact length, every count and range, every text as UTF-8 within its limit; a message that fails any
/// of it reads as nothing (null or false), never as a half message.
/// </summary>
public static class NetMessages
{
    /// <summary>Seats in a match (humans and bots together).</summary>
    public const int MaxSeats = 10;

    /// <summary>Bytes a name or version may take.</summary>
    public const int MaxTextBytes = 64;

    /// <summary>No message of a match is bigger than this; a bigger one is dropped unread.</summary>
    public const int MaxMessageBytes = 1024;

    /// <summary>What a search for matches carries after its kind, so that a stray packet is not taken for one.</summary>
    private static ReadOnlySpan<byte> SearchMagic => "TANKARENA?"u8;

    public static byte[] Hello(HelloMessage m)
    {
        var w = new Writer(NetMessageKind.Hello);
        w.Text(m.GameVersion);
        w.Int(m.SimulationVersion);
        w.Seat(m.Seat);
        return w.ToArray();
    }

    public static HelloMessage? ReadHello(ReadOnlySpan<byte> data)
    {
        var r = new Reader(data, NetMessageKind.Hello);
        string? version = r.Text();
        int sim = r.Int();
        var seat = r.Seat();
        return r.Done && version is not null && seat is not null ? new HelloMessage(version, sim, seat) : null;
    }

    public static byte[] Refusal(RefusalMessage m)
    {
        var w = new Writer(NetMessageKind.Refusal);
        w.Byte((byte)m.Reason);
        w.Text(m.GameVersion);
        w.Int(m.SimulationVersion);
        return w.ToArray();
    }

    public static RefusalMessage? ReadRefusal(ReadOnlySpan<byte> data)
    {
        var r = new Reader(data, NetMessageKind.Refusal);
        var reason = (RefusalReason)r.Byte();
        string? version = r.Text();
        int sim = r.Int();
        return r.Done && version is not null && Enum.IsDefined(reason) ? new RefusalMessage(reason, version, sim) : null;
    }

    public static byte[] Start(StartMessage m)
    {
        var w = new Writer(NetMessageKind.Start);
        w.Int(m.Seed);
        w.Float(m.FrameSeconds);
        w.Float(m.RoundSeconds);
        w.Int(m.Matches);
        w.Float(m.DifficultyScore);
        w.Byte((byte)m.YourSlot);
        w.Byte((byte)m.Humans.Count);
        foreach (var seat in m.Humans) w.Seat(seat);
        return w.ToArray();
    }

    public static StartMessage? ReadStart(ReadOnlySpan<byte> data)
    {
        var r = new Reader(data, NetMessageKind.Start);
        int seed = r.Int();
        float frame = r.Float(), round = r.Float();
        int matches = r.Int();
        float difficulty = r.Float();
        int slot = r.Byte(), count = r.Byte();
        if (!r.Ok || count is < 1 or > MaxSeats || slot >= count) return null;
        var humans = new HumanSeat[count];
        for (int i = 0; i < count; i++)
        {
            if (r.Seat() is not { } seat) return null;
            humans[i] = seat;
        }
        bool sane = float.IsFinite(frame) && frame is >= 0.001f and <= 1f && float.IsFinite(round) && round is >= 0f and <= 3600f
            && matches is >= 1 and <= 1000 && float.IsFinite(difficulty);
        return r.Done && sane ? new StartMessage(seed, frame, round, matches, difficulty, slot, humans) : null;
    }

    public static byte[] Command(CommandMessage m)
    {
        var w = new Writer(NetMessageKind.Command);
        w.Int(m.Frame);
        w.Drive(m.Command, default);
        return w.ToArray();
    }

    public static CommandMessage? ReadCommand(ReadOnlySpan<byte> data)
    {
        var r = new Reader(data, NetMessageKind.Command);
        int frame = r.Int();
        var command = r.Drive(default);
        return r.Done && frame >= 0 && command is { } c ? new CommandMessage(frame, c) : null;
    }

    /// <summary>A frame's commands, each written as its change from <paramref name="previous"/> (the frame sent before).</summary>
    public static byte[] Frame(FrameMessage m, IReadOnlyList<DriveCommand> previous)
    {
        var w = new Writer(NetMessageKind.Frame);
        w.Int(m.Frame);
        w.UShort(m.LeftMask);
        w.Byte((byte)m.Commands.Length);
        for (int i = 0; i < m.Commands.Length; i++) w.Drive(m.Commands[i], i < previous.Count ? previous[i] : default);
        return w.ToArray();
    }

    /// <summary>
    /// A frame's commands; <paramref name="humans"/> is how many the match has (any other count is refused), and
    /// <paramref name="previous"/> the commands of the frame before, which the changes apply to.
    /// </summary>
    public static FrameMessage? ReadFrame(ReadOnlySpan<byte> data, int humans, IReadOnlyList<DriveCommand> previous)
    {
        var r = new Reader(data, NetMessageKind.Frame);
        int frame = r.Int();
        ushort left = r.UShort();
        int count = r.Byte();
        if (!r.Ok || frame < 0 || count != humans || (left >> humans) != 0) return null;
        var commands = new DriveCommand[count];
        for (int i = 0; i < count; i++)
        {
            if (r.Drive(i < previous.Count ? previous[i] : default) is not { } c) return null;
            commands[i] = c;
        }
        return r.Done ? new FrameMessage(frame, left, commands) : null;
    }

    public static byte[] Check(CheckMessage m)
    {
        var w = new Writer(NetMessageKind.Check);
        w.Int(m.Frame);
        w.ULong(m.Value);
        return w.ToArray();
    }

    public static CheckMessage? ReadCheck(ReadOnlySpan<byte> data)
    {
        var r = new Reader(data, NetMessageKind.Check);
        int frame = r.Int();
        ulong value = r.ULong();
        return r.Done && frame >= 0 ? new CheckMessage(frame, value) : null;
    }

    public static byte[] OutOfStep(int frame)
    {
        var w = new Writer(NetMessageKind.OutOfStep);
        w.Int(frame);
        return w.ToArray();
    }

    public static int? ReadOutOfStep(ReadOnlySpan<byte> data)
    {
        var r = new Reader(data, NetMessageKind.OutOfStep);
        int frame = r.Int();
        return r.Done && frame >= 0 ? frame : null;
    }

    public static byte[] Ping(NetMessageKind kind, long stamp)
    {
        var w = new Writer(kind);
        w.ULong((ulong)stamp);
        return w.ToArray();
    }

    /// <summary>A ping's or pong's stamp (<paramref name="kind"/> says which is expected).</summary>
    public static long? ReadPing(ReadOnlySpan<byte> data, NetMessageKind kind)
    {
        var r = new Reader(data, kind);
        long stamp = (long)r.ULong();
        return r.Done && stamp >= 0 ? stamp : null;
    }

    public static byte[] Roster(IReadOnlyList<HumanSeat> humans)
    {
        var w = new Writer(NetMessageKind.Roster);
        w.Byte((byte)humans.Count);
        foreach (var seat in humans) w.Seat(seat);
        return w.ToArray();
    }

    public static IReadOnlyList<HumanSeat>? ReadRoster(ReadOnlySpan<byte> data)
    {
        var r = new Reader(data, NetMessageKind.Roster);
        int count = r.Byte();
        if (!r.Ok || count is < 1 or > MaxSeats) return null;
        var humans = new HumanSeat[count];
        for (int i = 0; i < count; i++)
        {
            if (r.Seat() is not { } seat) return null;
            humans[i] = seat;
        }
        return r.Done ? humans : null;
    }

    public static byte[] Search()
    {
        var w = new Writer(NetMessageKind.Search);
        w.Bytes(SearchMagic);
        return w.ToArray();
    }

    public static bool IsSearch(ReadOnlySpan<byte> data) =>
        data.Length == 1 + SearchMagic.Length && data[0] == (byte)NetMessageKind.Search && data[1..].SequenceEqual(SearchMagic);

    public static byte[] SearchReply(SearchReplyMessage m)
    {
        var w = new Writer(NetMessageKind.SearchReply);
        w.Text(m.HostName);
        w.UShort((ushort)m.Port);
        w.Byte((byte)m.Players);
        w.Byte((byte)m.FreeSeats);
        return w.ToArray();
    }

    public static SearchReplyMessage? ReadSearchReply(ReadOnlySpan<byte> data)
    {
        var r = new Reader(data, NetMessageKind.SearchReply);
        string? name = r.Text();
        int port = r.UShort(), players = r.Byte(), free = r.Byte();
        return r.Done && name is not null && port > 0 && players is >= 1 and <= MaxSeats && free <= MaxSeats - players
            ? new SearchReplyMessage(name, port, players, free)
            : null;
    }

    /// <summary>Steps of an axis over its full deflection either way: a command travels as whole steps.</summary>
    public const int AxisSteps = 32767;

    /// <summary>
    /// The command as it travels: each axis on a grid of <see cref="AxisSteps"/> steps each way (a push off zero stays
    /// off zero, so a held key still drives). Every peer plays the travelled command, the sender too.
    /// </summary>
    public static DriveCommand Quantize(DriveCommand c) => new(Axis(Step(c.Horizontal)), Axis(Step(c.Vertical)), c.Fire);

    private static int Step(float value)
    {
        if (!float.IsFinite(value) || value == 0f) return 0;
        int q = (int)Math.Clamp(MathF.Round(value * (AxisSteps / DriveCommand.FullDeflection)), -AxisSteps, AxisSteps);
        return q != 0 ? q : value > 0f ? 1 : -1;
    }

    private static float Axis(int step) => step * DriveCommand.FullDeflection / AxisSteps;

    /// <summary>The kind a message says it is, or null for an empty one.</summary>
    public static NetMessageKind? KindOf(ReadOnlySpan<byte> data) => data.Length == 0 ? null : (NetMessageKind)data[0];

    private sealed class Writer
    {
        private readonly System.Buffers.ArrayBufferWriter<byte> _stream = new(64);

        public Writer(NetMessageKind kind) => Byte((byte)kind);

        public void Byte(byte value) => _stream.Write([value]);

        public void Bytes(ReadOnlySpan<byte> value) => _stream.Write(value);

        public void UShort(ushort value)
        {
            Span<byte> b = stackalloc byte[2];
            BinaryPrimitives.WriteUInt16LittleEndian(b, value);
            _stream.Write(b);
        }

        public void Int(int value)
        {
            Span<byte> b = stackalloc byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(b, value);
            _stream.Write(b);
        }

        public void ULong(ulong value)
        {
            Span<byte> b = stackalloc byte[8];
            BinaryPrimitives.WriteUInt64LittleEndian(b, value);
            _stream.Write(b);
        }

        public void Float(float value) => Int(BitConverter.SingleToInt32Bits(value));

        public void Text(string value)
        {
            var bytes = Encoding.UTF8.GetBytes(value);
            if (bytes.Length > MaxTextBytes) throw new ArgumentException($"'{value}' is longer than {MaxTextBytes} bytes.", nameof(value));
            Byte((byte)bytes.Length);
            _stream.Write(bytes);
        }

        public void Seat(HumanSeat seat)
        {
            Text(seat.Name);
            Byte((byte)Math.Clamp(seat.FlagIndex, 0, 255));
            Byte((byte)Math.Clamp(seat.TankId, 0, 255));
        }

        // One byte of parts (which axes changed from the command before, and fire), then each changed axis in steps.
        public void Drive(DriveCommand c, DriveCommand previous)
        {
            int h = Step(c.Horizontal), v = Step(c.Vertical);
            bool hChanged = h != Step(previous.Horizontal), vChanged = v != Step(previous.Vertical);
            Byte((byte)((hChanged ? 1 : 0) | (vChanged ? 2 : 0) | (c.Fire ? 4 : 0)));
            if (hChanged) Short(h);
            if (vChanged) Short(v);
        }

        private void Short(int value)
        {
            Span<byte> b = stackalloc byte[2];
            BinaryPrimitives.WriteInt16LittleEndian(b, (short)value);
            _stream.Write(b);
        }

        public byte[] ToArray() => _stream.WrittenSpan.ToArray();
    }

    // Reads forward; any read past the end or of a bad value makes the reader fail for good.
    private ref struct Reader
    {
        private readonly ReadOnlySpan<byte> _data;
        private int _at;

        public Reader(ReadOnlySpan<byte> data, NetMessageKind kind)
        {
            _data = data;
            Ok = data.Length is >= 1 and <= MaxMessageBytes && data[0] == (byte)kind;
            _at = 1;
        }

        public bool Ok { get; private set; }

        /// <summary>Everything read well and nothing left over.</summary>
        public readonly bool Done => Ok && _at == _data.Length;

        private ReadOnlySpan<byte> Take(int n)
        {
            if (!Ok || n < 0 || _data.Length - _at < n)
            {
                Ok = false;
                return default;
            }
            var span = _data.Slice(_at, n);
            _at += n;
            return span;
        }

        public byte Byte()
        {
            var b = Take(1);
            return Ok ? b[0] : (byte)0;
        }

        public ushort UShort()
        {
            var b = Take(2);
            return Ok ? BinaryPrimitives.ReadUInt16LittleEndian(b) : (ushort)0;
        }

        public int Int()
        {
            var b = Take(4);
            return Ok ? BinaryPrimitives.ReadInt32LittleEndian(b) : 0;
        }

        public ulong ULong()
        {
            var b = Take(8);
            return Ok ? BinaryPrimitives.ReadUInt64LittleEndian(b) : 0;
        }

        public float Float() => BitConverter.Int32BitsToSingle(Int());

        public string? Text()
        {
            int n = Byte();
            if (n > MaxTextBytes) Ok = false;
            var b = Take(n);
            if (!Ok) return null;
            try
            {
                return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(b);
            }
            catch (DecoderFallbackException)
            {
                Ok = false;
                return null;
            }
        }

        public HumanSeat? Seat()
        {
            string? name = Text();
            int flag = Byte(), tank = Byte();
            return Ok && name is not null ? new HumanSeat(name, flag, tank) : null;
        }

        public DriveCommand? Drive(DriveCommand previous)
        {
            int parts = Byte();
            if (!Ok || parts > 7)
            {
                Ok = false;
                return null;
            }
            float h = (parts & 1) != 0 ? AxisOf(Short()) : previous.Horizontal;
            float v = (parts & 2) != 0 ? AxisOf(Short()) : previous.Vertical;
            var c = new DriveCommand(h, v, (parts & 4) != 0);
            if (!Ok || !c.IsReadable)
            {
                Ok = false;
                return null;
            }
            return c;
        }

        private short Short()
        {
            var b = Take(2);
            return Ok ? BinaryPrimitives.ReadInt16LittleEndian(b) : (short)0;
        }

        // short.MinValue is one step past full deflection: no sender writes it.
        private float AxisOf(short step)
        {
            if (step == short.MinValue) Ok = false;
            return Axis(step);
        }
    }
}
