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
/// the input log). The first check value, at frame 0, is a hash of the header, so that a header edited with its
/// checksum made anew (another seed or match number over the same match) is refused like a match that went apart.
/// Reading checks each of these against <see cref="ReplayLimits"/> and the check list a recording takes, and says
/// in one sentence what is wrong with a bad file; writing refuses what reading would.
/// </summary>
public static class ReplayFormat
{
    public const string Extension = ".tankreplay";
    /// <summary>3: the check list opens with the header's check and every check covers the input before it (2 had neither).</summary>
    public const int FormatVersion = 3;

    /// <summary>See <see cref="ReplayLimits.MaxFileBytes"/>.</summary>
    public const long MaxFileBytes = ReplayLimits.MaxFileBytes;

    /// <summary>See <see cref="ReplayLimits.MaxBodyBytes"/>.</summary>
    public const int MaxBodyBytes = ReplayLimits.MaxBodyBytes;

    private static readonly byte[] Magic = "TANKRPLY"u8.ToArray();
    /// <summary>
    /// Magic 8, format 2, then simulation, header length, body length and checksum at 4 each: 26
    /// bytes. The checksum does not cover these bytes.
    /// </summary>
    private const int PreambleBytes = 8 + 2 + 4 + 4 + 4 + 4;

    /// <summary>The file's bytes; throws <see cref="ArgumentException"/> for a replay that reading would refuse.</summary>
    public static byte[] Write(MatchReplay replay) =>
        TryWrite(replay, out var bytes, out string error) ? bytes! : throw new ArgumentException($"The replay cannot be written: it {error}.", nameof(replay));

    /// <summary>The file's bytes; false with the reason (as <see cref="TryRead"/> would give it) for a replay that reading would refuse.</summary>
    public static bool TryWrite(MatchReplay replay, out byte[]? bytes, out string error) =>
        TryWrite(replay, new MemoryStream(), out bytes, out error);

    /// <summary>
    /// As <see cref="TryWrite(MatchReplay, out byte[], out string)"/>, compressing into <paramref name="scratch"/>
    /// (emptied first, left holding the compressed body), so a writer that saves one replay after another reuses
    /// one buffer instead of making a body's worth for each.
    /// </summary>
    public static bool TryWrite(MatchReplay replay, MemoryStream scratch, out byte[]? bytes, out string error)
    {
        ArgumentNullException.ThrowIfNull(replay);
        ArgumentNullException.ThrowIfNull(scratch);
        bytes = null;
        string? problem = ReplayLimits.Problem(replay) ?? ReplayChecks.Problem(replay.Checks, replay.FrameCount);
        if (problem is not null) return Fail($"is damaged: {problem}", out error);
        byte[] header = Header(replay);
        var compressed = Body(replay, header, scratch, out long inflated);
        if (inflated > MaxBodyBytes) return Fail($"is damaged: its body inflates past {MaxBodyBytes} bytes", out error);
        long length = PreambleBytes + header.Length + compressed.Length;
        if (length > MaxFileBytes) return Fail($"is {length} bytes, more than a replay can be ({MaxFileBytes})", out error);
        bytes = Encode(replay, header, compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        error = "";
        return true;
    }

    private static byte[] Encode(MatchReplay replay, byte[] header, ReadOnlySpan<byte> body)
    {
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

    /// <summary>The value of the check at frame 0: a 64-bit FNV-1a hash of the header's bytes.</summary>
    public static ulong OpeningCheck(ReadOnlySpan<byte> header) => ReplayChecks.Digest(ReplayChecks.EmptyDigest, header);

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

    /// <summary>
    /// Lets a check set the reason and return false in one statement. Reasons start with a verb, so
    /// the caller can put the file's name in front.
    /// </summary>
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
            w.Write7BitEncodedInt(r.Heading.Length);
            w.Write(r.Heading);
        }
        return stream.ToArray();
    }

    /// <summary>
    /// The compressed body in a stream sized up front for it (input hardly compresses below its own size), and how
    /// many bytes it inflates to. The check list starts with the header's check at frame 0.
    /// </summary>
    private static MemoryStream Body(MatchReplay r, byte[] header, MemoryStream stream, out long inflated)
    {
        int expected = r.Input.Length + r.Input.Length / 256 + 9 * r.Durations.Count + 14 * r.Checks.Count + 256;
        stream.SetLength(0);
        if (stream.Capacity < expected) stream.Capacity = expected;
        using (var deflate = new DeflateStream(stream, CompressionLevel.Optimal, leaveOpen: true))
        using (var counted = new CountingStream(deflate))
        using (var w = new BinaryWriter(counted, Encoding.UTF8))
        {
            w.Write7BitEncodedInt(r.Durations.Count);
            foreach (var run in r.Durations)
            {
                w.Write(run.Seconds);
                w.Write7BitEncodedInt(run.Count);
            }
            w.Write7BitEncodedInt(r.Checks.Count + 1);
            w.Write7BitEncodedInt(0);
            w.Write(OpeningCheck(header));
            foreach (var check in r.Checks)
            {
                w.Write7BitEncodedInt(check.Frame);
                w.Write(check.Value);
            }
            w.Write7BitEncodedInt(r.Input.Length);
            w.Write(r.Input);
            w.Flush();
            inflated = counted.Written;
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
        var clock = new ClockState(h.ReadDouble(), h.ReadDouble(), h.ReadInt64(), h.ReadDouble(), h.ReadSingle(), h.ReadSingle(), h.ReadInt32());
        var profile = new List<ReplayValue>();
        int profileCount = Entries(h, ReplayLimits.MaxProfileValues, n => $"it holds {n} profile values, more than a match reads ({ReplayLimits.MaxProfileValues})");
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
        int headingLength = Entries(h, ReplayLimits.MaxHeadingBytes, n => $"its game heading is {n} bytes, more than a replay carries ({ReplayLimits.MaxHeadingBytes})");
        byte[] heading = h.ReadBytes(headingLength);
        if (heading.Length != headingLength) throw new EndOfStreamException("its game heading stops early");
        if (h.BaseStream.Position != header.Length) throw new InvalidDataException("its heading has bytes left over");

        using var inflated = new DeflateStream(new MemoryStream(body, writable: false), CompressionMode.Decompress);
        using var b = new BinaryReader(new BoundedStream(inflated, MaxBodyBytes), Encoding.UTF8);
        var durations = new List<FrameRun>();
        int runCount = Entries(b, ReplayLimits.MaxFrames, n => $"it claims {n} runs of frames, more than any match has");
        long frames = 0;
        for (int i = 0; i < runCount; i++)
        {
            float seconds = b.ReadSingle();
            int count = b.Read7BitEncodedInt();
            // Counted as they come, so a hostile count is refused before the rest of the list is read.
            if (count <= 0) throw new InvalidDataException($"a run of {count} frames");
            if ((frames += count) > ReplayLimits.MaxFrames) throw new InvalidDataException($"it holds more than {ReplayLimits.MaxFrames} frames, more than any match has");
            durations.Add(new FrameRun(seconds, count));
        }
        // The header's check at frame 0, one at each check frame and the final one: any other number is not a recording's.
        int checkCount = b.Read7BitEncodedInt();
        int expectedChecks = ReplayChecks.CheckFramesIn((int)frames) + 2;
        if (checkCount != expectedChecks) throw new InvalidDataException($"its check list has {checkCount} entries where its {frames} frames take {expectedChecks}");
        if (b.Read7BitEncodedInt() != 0 || b.ReadUInt64() != OpeningCheck(header))
            throw new InvalidDataException("its header does not match its first check (its seed, match or another value in it was changed)");
        var checks = new List<ReplayCheck>(checkCount - 1);
        for (int i = 1; i < checkCount; i++) checks.Add(new ReplayCheck(b.Read7BitEncodedInt(), b.ReadUInt64()));
        int inputLength = Entries(b, MaxBodyBytes, n => $"its input claims {n} bytes, more than a body holds");
        byte[] input = ReadUpTo(b, inputLength);
        if (input.Length != inputLength) throw new EndOfStreamException("its input stops early");
        if (b.Read(new byte[1], 0, 1) != 0) throw new InvalidDataException("its body has bytes left over");
        var replay = new MatchReplay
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
        string? problem = ReplayLimits.Problem(replay) ?? ReplayChecks.Problem(checks, replay.FrameCount);
        return problem is null ? replay : throw new InvalidDataException(problem);
    }

    /// <summary>
    /// Up to <paramref name="length"/> bytes, as many as there are: room is made as they arrive, so a small file that
    /// claims a long input gets no large buffer before it is found out.
    /// </summary>
    private static byte[] ReadUpTo(BinaryReader reader, int length)
    {
        using var read = new MemoryStream(Math.Min(length, 64 * 1024));
        var chunk = new byte[Math.Min(length, 64 * 1024)];
        while (read.Length < length)
        {
            int n = reader.Read(chunk, 0, (int)Math.Min(chunk.Length, length - read.Length));
            if (n == 0) break;
            read.Write(chunk, 0, n);
        }
        return read.ToArray();
    }

    /// <summary>A count from the file, refused (before anything is made for it) when it is above <paramref name="max"/>.</summary>
    private static int Entries(BinaryReader reader, int max, Func<int, string> tooMany)
    {
        int count = reader.Read7BitEncodedInt();
        if (count < 0) throw new InvalidDataException($"it claims {count} of something");
        return count <= max ? count : throw new InvalidDataException(tooMany(count));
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
            // Tested after the read, so one call may pass the limit by up to its count, but only
            // into the caller's own buffer. Exactly the limit is allowed.
            if (_read > limit) throw new InvalidDataException($"its body inflates past {limit} bytes");
            return n;
        }

        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}

/// <summary>Counts what is written through it, so the writer knows what its body inflates to.</summary>
internal sealed class CountingStream(Stream inner) : Stream
{
    public long Written { get; private set; }

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => Written;
    public override long Position { get => Written; set => throw new NotSupportedException(); }

    public override void Write(byte[] buffer, int offset, int count)
    {
        inner.Write(buffer, offset, count);
        Written += count;
    }

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        inner.Write(buffer);
        Written += buffer.Length;
    }

    public override void Flush() => inner.Flush();
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}

/// <summary>CRC-32 (the zip polynomial), for telling a damaged replay from a good one.</summary>
internal static class Crc32
{
    private static readonly uint[] Table = BuildTable();

    /// <summary>
    /// Runs over both spans as if they were joined, so header and body need no shared buffer. Two
    /// empty spans give 0.
    /// </summary>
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
            // One step per bit, lowest first. Entry 128 shifts right seven times to 1, and the
            // eighth step makes it 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[i] = c;
        }
        return table;
    }
}
