using System.IO.Compression;
using System.Text;
using TankArena.Platform.Maths;
using TankArena.Platform.Services;
using TankArena.Platform.Time;

namespace TankArena.Platform.Replay;

/// <summary>
/// The replay file: "TANKRPLY", the format version (2 bytes), the simulation version, the header's and
/// the body's lengths, a CRC-32 of both, then the header (when, seed, scene, frame time, random and clock
/// state, profile values, the game's heading) and the deflated body (frame durations run by run, check values,
/// the input log). Reading checks each of these and says in one sentence what is wrong with a bad file.
/// </summary>
public static class ReplayFormat
{
    public const string Extension = ".tankreplay";
    public const int FormatVersion = 2;

    /// <summary>A replay of a longest round (an hour) of busy input stays well under this; anything larger is refused unread.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    /// <summary>What the body may inflate to; a file that claims more is damaged or hostile.</summary>
    public const int MaxBodyBytes = 64 * 1024 * 1024;

    private const int MaxFrames = 100_000_000;
    private const int MaxEntries = 10_000;
    private static readonly byte[] Magic = "TANKRPLY"u8.ToArray();
    private const int PreambleBytes = 8 + 2 + 4 + 4 + 4 + 4;

    public static byte[] Write(MatchReplay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        byte[] header = Header(replay);
        using var compressed = Body(replay);
        var body = compressed.GetBuffer().AsSpan(0, (int)compressed.Length);
        // Written straight into the file's bytes: no growing buffer and no copy at the end.
        var bytes = new byte[PreambleBytes + header.Length + body.Length];
        using (var w = new BinaryWriter(new MemoryStream(bytes), Encoding.UTF8))
        {
            w.Write(Magic);
            w.Write((ushort)FormatVersion);
            w.Write(replay.SimulationVersion);
            w.Write(header.Length);
            w.Write(body.Length);
            w.Write(Crc32.Of(header, body));
            w.Write(header);
            w.Write(body);
            if (w.BaseStream.Position != bytes.Length) throw new InvalidOperationException("The replay's preamble is not the size the format says.");
        }
        return bytes;
    }

    /// <summary>
    /// Reads a replay file's bytes; false with the reason when it is empty, cut short, not a replay, made by a
    /// newer game or another simulation, or damaged. <paramref name="simulationVersion"/> is the one this game plays.
    /// </summary>
    public static bool TryRead(byte[] bytes, int simulationVersion, out MatchReplay? replay, out string error)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        replay = null;
        error = "";
        if (bytes.Length == 0) return Fail("is empty", out error);
        if (bytes.Length > MaxFileBytes) return Fail($"is {bytes.Length} bytes, more than a replay can be ({MaxFileBytes})", out error);
        if (bytes.Length < Magic.Length || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic)) return Fail("is not a Tank Arena replay", out error);
        if (bytes.Length < PreambleBytes) return Fail($"is cut short: {bytes.Length} bytes, too few even for its heading", out error);
        using var reader = new BinaryReader(new MemoryStream(bytes, writable: false), Encoding.UTF8);
        reader.BaseStream.Position = Magic.Length;
        int format = reader.ReadUInt16();
        int simulation = reader.ReadInt32();
        int headerLength = reader.ReadInt32();
        int bodyLength = reader.ReadInt32();
        uint crc = reader.ReadUInt32();
        if (format > FormatVersion) return Fail($"was made by a newer version of the game (replay format {format}; this game reads format {FormatVersion})", out error);
        if (format < 1) return Fail($"has a replay format ({format}) that never existed", out error);
        if (format < FormatVersion) return Fail($"was made by an older version of the game (replay format {format}; this game reads format {FormatVersion})", out error);
        if (simulation != simulationVersion)
            return Fail($"was recorded with simulation version {simulation}; this game plays version {simulationVersion}, so the match would not play the same", out error);
        if (headerLength < 0 || bodyLength < 0) return Fail("is damaged: its lengths are negative", out error);
        long expected = (long)PreambleBytes + headerLength + bodyLength;
        if (bytes.Length < expected) return Fail($"is cut short: {bytes.Length} of its {expected} bytes are there", out error);
        if (bytes.Length > expected) return Fail($"is damaged: {bytes.Length - expected} stray bytes after its end", out error);
        var header = bytes.AsSpan(PreambleBytes, headerLength);
        var body = bytes.AsSpan(PreambleBytes + headerLength, bodyLength);
        if (Crc32.Of(header, body) != crc) return Fail("is damaged: its checksum does not match its contents", out error);
        try
        {
            replay = Parse(header.ToArray(), body.ToArray(), simulation);
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or IOException or ArgumentException or OverflowException or FormatException)
        {
            return Fail($"is damaged: {MessageText.Clause(e.Message)}", out error);
        }
    }

    private static bool Fail(string why, out string error)
    {
        error = why;
        return false;
    }

    private static byte[] Header(MatchReplay r)
    {
        using var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(r.RecordedAtUtc.ToUniversalTime().Ticks);
            w.Write(r.Seed);
            w.Write(r.SceneName);
            w.Write(r.FrameSeconds);
            w.Write(r.Random.S0);
            w.Write(r.Random.S1);
            w.Write(r.Random.S2);
            w.Write(r.Random.S3);
            w.Write(r.Clock.Time);
            w.Write(r.Clock.UnscaledTime);
            w.Write(r.Clock.FrameCount);
            w.Write(r.Clock.PhysicsAccumulator);
            w.Write(r.Clock.TimeScale);
            w.Write(r.Clock.FixedDeltaTime);
            w.Write(r.Clock.NavigationSteps);
            w.Write7BitEncodedInt(r.Profile.Count);
            foreach (var v in r.Profile)
            {
                w.Write(v.Key);
                w.Write((byte)v.Kind);
                switch (v.Kind)
                {
                    case ReplayValueKind.Whole: w.Write(v.Whole); break;
                    case ReplayValueKind.Number: w.Write(v.Number); break;
                    default: w.Write(v.Text); break;
                }
            }
            if (r.Heading.Length > MatchReplay.MaxHeadingBytes) throw new ArgumentException($"The game's heading is {r.Heading.Length} bytes, more than a replay carries.", nameof(r));
            w.Write7BitEncodedInt(r.Heading.Length);
            w.Write(r.Heading);
        }
        return stream.ToArray();
    }

    /// <summary>The compressed body in a stream sized up front for it (input hardly compresses below its own size).</summary>
    private static MemoryStream Body(MatchReplay r)
    {
        int expected = r.Input.Length + r.Input.Length / 256 + 9 * r.Durations.Count + 14 * r.Checks.Count + 256;
        var stream = new MemoryStream(expected);
        using (var deflate = new DeflateStream(stream, CompressionLevel.Optimal, leaveOpen: true))
        using (var w = new BinaryWriter(deflate, Encoding.UTF8))
        {
            w.Write7BitEncodedInt(r.Durations.Count);
            foreach (var run in r.Durations)
            {
                w.Write(run.Seconds);
                w.Write7BitEncodedInt(run.Count);
            }
            w.Write7BitEncodedInt(r.Checks.Count);
            foreach (var check in r.Checks)
            {
                w.Write7BitEncodedInt(check.Frame);
                w.Write(check.Value);
            }
            w.Write7BitEncodedInt(r.Input.Length);
            w.Write(r.Input);
        }
        return stream;
    }

    private static MatchReplay Parse(byte[] header, byte[] body, int simulation)
    {
        using var h = new BinaryReader(new MemoryStream(header, writable: false), Encoding.UTF8);
        long ticks = h.ReadInt64();
        if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks) throw new InvalidDataException("its date is not a date");
        int seed = h.ReadInt32();
        string scene = h.ReadString();
        float frameSeconds = h.ReadSingle();
        var random = new RandomState(h.ReadUInt32(), h.ReadUInt32(), h.ReadUInt32(), h.ReadUInt32());
        if ((random.S0 | random.S1 | random.S2 | random.S3) == 0) throw new InvalidDataException("its random state is all zero");
        var clock = new ClockState(h.ReadDouble(), h.ReadDouble(), h.ReadInt64(), h.ReadDouble(), h.ReadSingle(), h.ReadSingle(), h.ReadInt32());
        if (!double.IsFinite(clock.Time) || !double.IsFinite(clock.UnscaledTime) || clock.FrameCount < 0 || !double.IsFinite(clock.PhysicsAccumulator)
            || !(clock.TimeScale >= 0f) || !float.IsFinite(clock.TimeScale) || !(clock.FixedDeltaTime > 0f) || !float.IsFinite(clock.FixedDeltaTime))
            throw new InvalidDataException("its clock is not a clock");
        if (!(frameSeconds > 0f) || !float.IsFinite(frameSeconds)) throw new InvalidDataException($"its frame time {frameSeconds} is not one");
        var profile = new List<ReplayValue>();
        int profileCount = Entries(h);
        for (int i = 0; i < profileCount; i++)
        {
            string key = h.ReadString();
            var kind = (ReplayValueKind)h.ReadByte();
            profile.Add(kind switch
            {
                ReplayValueKind.Whole => ReplayValue.Of(key, h.ReadInt32()),
                ReplayValueKind.Number => ReplayValue.Of(key, h.ReadSingle()),
                ReplayValueKind.Text => ReplayValue.Of(key, h.ReadString()),
                _ => throw new InvalidDataException($"profile value '{key}' has an unknown type"),
            });
        }
        int headingLength = h.Read7BitEncodedInt();
        if (headingLength < 0 || headingLength > MatchReplay.MaxHeadingBytes) throw new InvalidDataException($"its game heading claims {headingLength} bytes");
        byte[] heading = h.ReadBytes(headingLength);
        if (heading.Length != headingLength) throw new EndOfStreamException("its game heading stops early");
        if (h.BaseStream.Position != header.Length) throw new InvalidDataException("its heading has bytes left over");

        using var inflated = new DeflateStream(new MemoryStream(body, writable: false), CompressionMode.Decompress);
        using var b = new BinaryReader(new BoundedStream(inflated, MaxBodyBytes), Encoding.UTF8);
        var durations = new List<FrameRun>();
        int runCount = Entries(b, MaxFrames);
        long frames = 0;
        for (int i = 0; i < runCount; i++)
        {
            float seconds = b.ReadSingle();
            int count = b.Read7BitEncodedInt();
            if (!(seconds >= 0f) || !float.IsFinite(seconds) || count <= 0) throw new InvalidDataException("a frame duration is not one");
            frames += count;
            if (frames > MaxFrames) throw new InvalidDataException("more frames than any match has");
            durations.Add(new FrameRun(seconds, count));
        }
        if (frames == 0) throw new InvalidDataException("it holds no frames");
        var checks = new List<ReplayCheck>();
        int checkCount = Entries(b, MaxFrames);
        int lastFrame = 0;
        for (int i = 0; i < checkCount; i++)
        {
            int frame = b.Read7BitEncodedInt();
            if (frame < lastFrame || frame > frames) throw new InvalidDataException($"check value at frame {frame} is out of order");
            lastFrame = frame;
            checks.Add(new ReplayCheck(frame, b.ReadUInt64()));
        }
        int inputLength = b.Read7BitEncodedInt();
        if (inputLength < 0 || inputLength > MaxBodyBytes) throw new InvalidDataException($"its input claims {inputLength} bytes");
        byte[] input = b.ReadBytes(inputLength);
        if (input.Length != inputLength) throw new EndOfStreamException("its input stops early");
        if (b.Read(new byte[1], 0, 1) != 0) throw new InvalidDataException("its body has bytes left over");
        return new MatchReplay
        {
            SimulationVersion = simulation,
            RecordedAtUtc = new DateTime(ticks, DateTimeKind.Utc),
            Seed = seed,
            SceneName = scene,
            FrameSeconds = frameSeconds,
            Random = random,
            Clock = clock,
            Profile = profile,
            Heading = heading,
            Durations = durations,
            Checks = checks,
            Input = input,
        };
    }

    private static int Entries(BinaryReader reader, int max = MaxEntries)
    {
        int count = reader.Read7BitEncodedInt();
        if (count < 0 || count > max) throw new InvalidDataException($"a list of {count} entries");
        return count;
    }

    /// <summary>Stops reading past a limit, so a small file cannot inflate into all of memory.</summary>
    private sealed class BoundedStream(Stream inner, long limit) : Stream
    {
        private long _read;

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => _read; set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count)
        {
            int n = inner.Read(buffer, offset, count);
            _read += n;
            if (_read > limit) throw new InvalidDataException($"its body inflates past {limit} bytes");
            return n;
        }

        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}

/// <summary>CRC-32 (the zip polynomial), for telling a damaged replay from a good one.</summary>
internal static class Crc32
{
    private static readonly uint[] Table = BuildTable();

    public static uint Of(ReadOnlySpan<byte> first, ReadOnlySpan<byte> second)
    {
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in first) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        foreach (byte b in second) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return ~crc;
    }

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[i] = c;
        }
        return table;
    }
}
