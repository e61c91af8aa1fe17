using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using TankArena.Platform.Replay;

namespace TankArena.Tests.Support;

/// <summary>
/// A replay file taken apart field by field, as a hostile editor would, and put together again with its lengths and
/// checksum made anew (and, when asked, its first check too): so a test or the fuzz driver can write any value into
/// any field, including those the game's writer refuses. It reads the layout itself and never the game's reader.
/// </summary>
public sealed class ReplayBytes
{
    public ushort Format;
    public int Simulation;
    public long Ticks;
    public int Seed;
    public string Scene = "";
    public float FrameSeconds;
    public uint[] Random = new uint[4];
    public double Time;
    public double UnscaledTime;
    public long FrameCount;
    public double Accumulator;
    public float TimeScale;
    public float FixedStep;
    public int NavigationSteps;
    public List<Value> Profile = [];
    public byte[] Heading = [];
    public List<(float Seconds, int Count)> Runs = [];

    /// <summary>Every check of the file, the header's at frame 0 first.</summary>
    public List<(int Frame, ulong Value)> Checks = [];
    public byte[] Input = [];

    public sealed record Value(string Key, byte Kind, int Whole = 0, float Number = 0f, string Text = "");

    /// <summary>The game heading's fields: match number, round length (or none), winner, player's score.</summary>
    public (int Match, bool HasRound, float Round, string Winner, float Score) HeadingFields
    {
        get
        {
            using var r = new BinaryReader(new MemoryStream(Heading), Encoding.UTF8);
            return (r.ReadInt32(), r.ReadBoolean(), r.ReadSingle(), r.ReadString(), r.ReadSingle());
        }
        set
        {
            using var stream = new MemoryStream();
            using (var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
            {
                w.Write(value.Match);
                w.Write(value.HasRound);
                w.Write(value.Round);
                w.Write(value.Winner);
                w.Write(value.Score);
            }
            Heading = stream.ToArray();
        }
    }

    public int TotalFrames => Runs.Sum(r => r.Count);

    public static ReplayBytes Parse(byte[] file)
    {
        var r = new ReplayBytes
        {
            Format = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(8)),
            Simulation = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(10)),
        };
        int headerLength = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(14));
        int bodyLength = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(18));
        using (var h = new BinaryReader(new MemoryStream(file, PreambleBytes, headerLength), Encoding.UTF8))
        {
            r.Ticks = h.ReadInt64();
            r.Seed = h.ReadInt32();
            r.Scene = h.ReadString();
            r.FrameSeconds = h.ReadSingle();
            for (int i = 0; i < 4; i++) r.Random[i] = h.ReadUInt32();
            r.Time = h.ReadDouble();
            r.UnscaledTime = h.ReadDouble();
            r.FrameCount = h.ReadInt64();
            r.Accumulator = h.ReadDouble();
            r.TimeScale = h.ReadSingle();
            r.FixedStep = h.ReadSingle();
            r.NavigationSteps = h.ReadInt32();
            int values = h.Read7BitEncodedInt();
            for (int i = 0; i < values; i++)
            {
                string key = h.ReadString();
                byte kind = h.ReadByte();
                r.Profile.Add(kind switch
                {
                    0 => new Value(key, kind, Whole: h.ReadInt32()),
                    1 => new Value(key, kind, Number: h.ReadSingle()),
                    _ => new Value(key, kind, Text: h.ReadString()),
                });
            }
            int headingLength = h.Read7BitEncodedInt();
            if (headingLength < 0 || headingLength > h.BaseStream.Length - h.BaseStream.Position) throw new EndOfStreamException("the heading stops early");
            r.Heading = h.ReadBytes(headingLength);
        }
        using var body = new BinaryReader(new DeflateStream(new MemoryStream(file, PreambleBytes + headerLength, bodyLength), CompressionMode.Decompress), Encoding.UTF8);
        int runs = body.Read7BitEncodedInt();
        for (int i = 0; i < runs; i++) r.Runs.Add((body.ReadSingle(), body.Read7BitEncodedInt()));
        int checks = body.Read7BitEncodedInt();
        for (int i = 0; i < checks; i++) r.Checks.Add((body.Read7BitEncodedInt(), body.ReadUInt64()));
        int inputLength = body.Read7BitEncodedInt();
        // Read as it comes: a hostile length gets no buffer of its size.
        using var input = new MemoryStream();
        var chunk = new byte[64 * 1024];
        for (int n; input.Length < inputLength && (n = body.Read(chunk, 0, (int)Math.Min(chunk.Length, inputLength - input.Length))) > 0;) input.Write(chunk, 0, n);
        if (input.Length != inputLength) throw new EndOfStreamException("the input stops early");
        r.Input = input.ToArray();
        return r;
    }

    public byte[] HeaderBytes()
    {
        using var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Ticks);
            w.Write(Seed);
            w.Write(Scene);
            w.Write(FrameSeconds);
            foreach (uint s in Random) w.Write(s);
            w.Write(Time);
            w.Write(UnscaledTime);
            w.Write(FrameCount);
            w.Write(Accumulator);
            w.Write(TimeScale);
            w.Write(FixedStep);
            w.Write(NavigationSteps);
            w.Write7BitEncodedInt(Profile.Count);
            foreach (var v in Profile)
            {
                w.Write(v.Key);
                w.Write(v.Kind);
                if (v.Kind == 0) w.Write(v.Whole);
                else if (v.Kind == 1) w.Write(v.Number);
                else w.Write(v.Text);
            }
            w.Write7BitEncodedInt(Heading.Length);
            w.Write(Heading);
        }
        return stream.ToArray();
    }

    /// <summary>The body before it is deflated.</summary>
    public byte[] BodyBytes()
    {
        using var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            w.Write7BitEncodedInt(Runs.Count);
            foreach (var (seconds, count) in Runs)
            {
                w.Write(seconds);
                w.Write7BitEncodedInt(count);
            }
            w.Write7BitEncodedInt(Checks.Count);
            foreach (var (frame, value) in Checks)
            {
                w.Write7BitEncodedInt(frame);
                w.Write(value);
            }
            w.Write7BitEncodedInt(Input.Length);
            w.Write(Input);
        }
        return stream.ToArray();
    }

    /// <summary>
    /// The file again, with lengths and checksum that agree with its contents. With <paramref name="reseal"/> the
    /// first check is made anew from the header as well (an editor who knows the format); without, it is kept as it was.
    /// </summary>
    public byte[] Encode(bool reseal = false) => Assemble(HeaderBytes(), BodyBytes(), reseal);

    /// <summary>A file of the given header and raw body bytes (for cuts and flips inside them), checksum made anew.</summary>
    public byte[] Assemble(byte[] header, byte[] rawBody, bool reseal = false)
    {
        if (reseal && Checks.Count > 0 && Checks[0].Frame == 0)
        {
            Checks[0] = (0, ReplayFormat.OpeningCheck(header));
            rawBody = BodyBytes();
        }
        byte[] body = Deflate(rawBody);
        return Seal(Format, Simulation, header, body);
    }

    /// <summary>A file of exactly these parts, with a CRC-32 that matches them.</summary>
    public static byte[] Seal(ushort format, int simulation, byte[] header, byte[] body)
    {
        var bytes = new byte[PreambleBytes + header.Length + body.Length];
        "TANKRPLY"u8.CopyTo(bytes);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(8), format);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(10), simulation);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(14), header.Length);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(18), body.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(22), Crc32(header, body));
        header.CopyTo(bytes, PreambleBytes);
        body.CopyTo(bytes, PreambleBytes + header.Length);
        return bytes;
    }

    /// <summary>The same file with its checksum made anew (after bytes were changed in place).</summary>
    public static byte[] Reseal(byte[] file)
    {
        int headerLength = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(14));
        int bodyLength = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(18));
        var copy = file.ToArray();
        if (headerLength < 0 || bodyLength < 0 || (long)PreambleBytes + headerLength + bodyLength > file.Length) return copy;
        BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(22), Crc32(file.AsSpan(PreambleBytes, headerLength), file.AsSpan(PreambleBytes + headerLength, bodyLength)));
        return copy;
    }

    public static byte[] Deflate(byte[] raw)
    {
        using var stream = new MemoryStream();
        using (var deflate = new DeflateStream(stream, CompressionLevel.Fastest, leaveOpen: true)) deflate.Write(raw);
        return stream.ToArray();
    }

    /// <summary>Where each frame's entry starts in a drive log (one byte of parts, then a float for each axis that changed).</summary>
    public static List<int> DriveEntryOffsets(byte[] input)
    {
        var offsets = new List<int>();
        for (int at = 0; at < input.Length;)
        {
            offsets.Add(at);
            byte parts = input[at];
            at += 1 + ((parts & 1) != 0 ? 4 : 0) + ((parts & 2) != 0 ? 4 : 0);
        }
        return offsets;
    }

    public const int PreambleBytes = 8 + 2 + 4 + 4 + 4 + 4;

    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(i =>
    {
        uint c = (uint)i;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    private static uint Crc32(ReadOnlySpan<byte> first, ReadOnlySpan<byte> second)
    {
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in first) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        foreach (byte b in second) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return ~crc;
    }
}
