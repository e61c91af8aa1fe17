/*
 * Checks that a replay survives being written and read, and that damaged, foreign or impossible
 * ones are refused with a reason. Nearly every test starts from one small sample, writes it to
 * bytes, changes the bytes or the replay in memory, and looks at the error text. Content rules are
 * tested on both sides, since the writer must refuse what the reader would. To reach the reader's
 * content rules, a changed file has to be sealed again, because a plain changed byte is already
 * refused.
 */
using CsCheck;
using TankArena.Platform.Maths;
using TankArena.Platform.Replay;
using TankArena.Platform.Time;
using TankArena.Tests.Support;

namespace TankArena.Platform.Tests.Replay;

public class ReplayFormatTests
{
    /// <summary>
    /// The sample is recorded with this version and the tests read with it, so the versions 8 and 6
    /// in the expected messages are this value plus and minus one.
    /// </summary>
    private const int Simulation = 7;

    [Fact]
    public void Everything_written_reads_back_the_same()
    {
        var replay = Sample();
        // The reader's error is passed as the assertion message, so a failure says why the replay
        // was refused.
        Assert.True(ReplayFormat.TryRead(ReplayFormat.Write(replay), Simulation, out var read, out var error), error);
        Assert.Equal(replay.RecordedAtUtc, read!.RecordedAtUtc);
        Assert.Equal((replay.Seed, replay.SceneName, replay.FrameSeconds), (read.Seed, read.SceneName, read.FrameSeconds));
        Assert.Equal(replay.Random, read.Random);
        Assert.Equal(replay.Clock, read.Clock);
        Assert.Equal(replay.Profile, read.Profile);
        Assert.Equal(replay.Heading, read.Heading);
        Assert.Equal(replay.Durations, read.Durations);
        Assert.Equal(replay.Checks, read.Checks);
        Assert.Equal(replay.Input, read.Input);
        // The frame count follows from the runs of durations: 200 + 41 = 241.
        Assert.Equal(241, read.FrameCount);
    }

    [Fact]
    public void Every_cut_of_a_replay_is_refused_as_cut_short_or_not_a_replay()
    {
        byte[] bytes = ReplayFormat.Write(Sample());
        // Goes through every length from zero up to one byte short of the whole, so a cut inside
        // any field is covered, as is the empty file.
        for (int length = 0; length < bytes.Length; length++)
        {
            Assert.False(ReplayFormat.TryRead(bytes[..length], Simulation, out var replay, out var error), $"cut to {length}");
            Assert.Null(replay);
            Assert.Matches("^(is empty|is cut short|is not a Tank Arena replay)", error);
        }
    }

    [Fact]
    public void Any_changed_byte_is_refused_and_never_throws()
    {
        byte[] bytes = ReplayFormat.Write(Sample());
        // Both ranges include their ends, so every position can be drawn. The change starts at 1
        // because XOR with 0 would leave the byte as it was and the replay would rightly be
        // accepted. An exception fails the property just as an accepted replay does.
        Gen.Select(Gen.Int[0, bytes.Length - 1], Gen.Byte[1, 255]).Sample((at, change) =>
        {
            var copy = bytes.ToArray();
            copy[at] ^= change;
            return !ReplayFormat.TryRead(copy, Simulation, out _, out var error) && error.Length > 0;
        }, iter: 400);
    }

    /// <summary>
    /// The first three rows vary the format and the last two the simulation. Format 0 has its own
    /// message, apart from the one for older formats.
    /// </summary>
    [Theory]
    [InlineData(ReplayFormat.FormatVersion + 1, Simulation, "was made by a newer version of the game")]
    [InlineData(ReplayFormat.FormatVersion - 1, Simulation, "was made by an older version of the game")]
    [InlineData(0, Simulation, "never existed")]
    [InlineData(ReplayFormat.FormatVersion, Simulation + 1, "was recorded with simulation version 8; this game plays version 7")]
    [InlineData(ReplayFormat.FormatVersion, Simulation - 1, "was recorded with simulation version 6")]
    public void Another_format_or_simulation_is_named_in_the_refusal(int format, int simulation, string expected)
    {
        byte[] bytes = ReplayFormat.Write(Sample());
        // The format is a two-byte number at offset 8 and the simulation version a four-byte
        // number right after it, at 10. The bytes are not sealed again, so the expected message
        // appears only if the reader looks at the versions before it reports damaged content.
        BitConverter.GetBytes((ushort)format).CopyTo(bytes, 8);
        BitConverter.GetBytes(simulation).CopyTo(bytes, 10);
        Assert.False(ReplayFormat.TryRead(bytes, Simulation, out _, out var error));
        Assert.Contains(expected, error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_larger_than_any_replay_is_refused()
    {
        // The array is all zeros and one byte over the limit. The error speaks of size, not of a
        // file that is no replay, so the length has to be checked before the contents.
        Assert.False(ReplayFormat.TryRead(new byte[ReplayFormat.MaxFileBytes + 1], Simulation, out _, out var error));
        Assert.Contains("more than a replay can be", error, StringComparison.Ordinal);
    }

    /// <summary>One thing a replay must not hold, made in memory (for the writer) and forced into a file (for the reader).</summary>
    public static TheoryData<string, Func<MatchReplay, MatchReplay>, Action<ReplayBytes>, string> Refused => new()
    {
        { "a frame of no time", r => With(r, durations: [new(0f, 241)]), b => b.Runs = [(0f, 241)], "a frame lasts 0 seconds" },
        { "more frames than any match", r => With(r, durations: [new(1f / 60f, ReplayLimits.MaxFrames + 1)]), b => b.Runs = [(1f / 60f, ReplayLimits.MaxFrames + 1)],
            "it holds more than 4000000 frames, more than any match has" },
        { "a check where none is taken", r => With(r, checks: [new(121, 1), new(240, 2), new(241, 3)]), b => b.Checks[2] = (240, 2),
            "a check at frame 240, where none is taken" },
        { "a frame time that is not a number", r => With(r, frameSeconds: float.NaN), b => b.FrameSeconds = float.NaN, "its frame time NaN is not one" },
        { "a heading larger than a replay carries", r => With(r, heading: new byte[ReplayLimits.MaxHeadingBytes + 1]), b => b.Heading = new byte[ReplayLimits.MaxHeadingBytes + 1],
            "its game heading is 65537 bytes, more than a replay carries (65536)" },
        { "physics carried over for seconds", r => With(r, clock: r.Clock with { PhysicsAccumulator = 5 }), b => b.Accumulator = 5, "its clock carries 5 s of physics" },
        { "more profile values than a match reads", r => With(r, profile: [.. Enumerable.Range(0, 65).Select(i => ReplayValue.Of($"k{i}", i))]),
            b => b.Profile = [.. Enumerable.Range(0, 65).Select(i => new ReplayBytes.Value($"k{i}", 0, Whole: i))], "it holds 65 profile values, more than a match reads (64)" },
        { "a profile text longer than any", r => With(r, profile: [ReplayValue.Of("player_name", new string('x', 5000))]),
            b => b.Profile = [new ReplayBytes.Value("player_name", 2, Text: new string('x', 5000))], "profile value 'player_name' is longer than 4096 characters" },
    };

    /// <summary>
    /// Each case supplies the same fault twice, once for a replay in memory and once for a parsed
    /// file, and one reason must appear in both errors. If the two sides drifted apart, the game
    /// could save a replay that it then refuses to play.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public void What_reading_refuses_writing_refuses_for_the_same_reason(string what, Func<MatchReplay, MatchReplay> inMemory, Action<ReplayBytes> inFile, string reason)
    {
        Assert.False(ReplayFormat.TryWrite(inMemory(Sample()), out var written, out var writeError), what);
        Assert.Null(written);
        Assert.Contains(reason, writeError, StringComparison.Ordinal);

        // Starts from a valid file because the writer will not produce a bad one. Sealing it again
        // after the change lets the reader get as far as the rule under test.
        var forced = ReplayBytes.Parse(ReplayFormat.Write(Sample()));
        inFile(forced);
        Assert.False(ReplayFormat.TryRead(forced.Encode(reseal: true), Simulation, out _, out var readError), what);
        Assert.Contains(reason, readError, StringComparison.Ordinal);
    }

    /// <summary>
    /// Copies a replay with some fields exchanged. Null means keep the value from the source, so a
    /// case changes only what it names and the rest stays valid. Arrays that are kept are shared
    /// with the source, not copied.
    /// </summary>
    internal static MatchReplay With(MatchReplay r, FrameRun[]? durations = null, ReplayCheck[]? checks = null, float? frameSeconds = null, byte[]? heading = null,
        ClockState? clock = null, ReplayValue[]? profile = null) => new()
        {
            SimulationVersion = r.SimulationVersion,
            RecordedAtUtc = r.RecordedAtUtc,
            Seed = r.Seed,
            SceneName = r.SceneName,
            FrameSeconds = frameSeconds ?? r.FrameSeconds,
            Random = r.Random,
            Clock = clock ?? r.Clock,
            Profile = profile ?? r.Profile,
            Heading = heading ?? r.Heading,
            Durations = durations ?? r.Durations,
            Checks = checks ?? r.Checks,
            Input = r.Input,
        };

    /// <summary>
    /// A valid replay whose parts agree with each other: the runs add up to 241 frames and the last
    /// check is at frame 241, so a case that changes the durations should keep that total unless
    /// the total is what it tests. The values are chosen to expose losses in writing: a negative
    /// seed, milliseconds in the date, a letter outside ASCII, and profile values of text, whole
    /// and fractional kind.
    /// </summary>
    internal static MatchReplay Sample() => new()
    {
        SimulationVersion = Simulation,
        RecordedAtUtc = new DateTime(2026, 12, 25, 10, 30, 15, 250, DateTimeKind.Utc),
        Seed = -42,
        SceneName = "Battle",
        FrameSeconds = 1f / 60f,
        Random = new RandomState(1, 2, 3, 0xFFFFFFFF),
        Clock = new ClockState(123.456, 130.5, 7380, 0.0123, 1f, 0.02f, 6151),
        Profile = [ReplayValue.Of("player_name", "Zoë"), ReplayValue.Of("tankId", 3), ReplayValue.Of("gScore", 51.65f)],
        // The game's own bytes: the engine carries them as they are.
        Heading = [3, 0, 0, 0, 1, 0xFF, 0x7F],
        Durations = [new FrameRun(1f / 60f, 200), new FrameRun(0.0213f, 41)],
        // A check at each check frame and one at the end, here on a check frame too.
        Checks = [new ReplayCheck(121, 0xDEADBEEFCAFEF00DUL), new ReplayCheck(241, 1), new ReplayCheck(241, 2)],
        Input = [0, 1, 0x40, 0xA0, 0, 0, 0, 4, 4],
    };
}
