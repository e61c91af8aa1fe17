using CsCheck;
using TankArena.Platform.Maths;
using TankArena.Platform.Replay;
using TankArena.Platform.Time;

namespace TankArena.Platform.Tests.Replay;

public class ReplayFormatTests
{
    private const int Simulation = 7;

    [Fact]
    public void Everything_written_reads_back_the_same()
    {
        var replay = Sample();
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
        Assert.Equal(5, read.FrameCount);
    }

    [Fact]
    public void Every_cut_of_a_replay_is_refused_as_cut_short_or_not_a_replay()
    {
        byte[] bytes = ReplayFormat.Write(Sample());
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
        Gen.Select(Gen.Int[0, bytes.Length - 1], Gen.Byte[1, 255]).Sample((at, change) =>
        {
            var copy = bytes.ToArray();
            copy[at] ^= change;
            return !ReplayFormat.TryRead(copy, Simulation, out _, out var error) && error.Length > 0;
        }, iter: 400);
    }

    [Theory]
    [InlineData(ReplayFormat.FormatVersion + 1, Simulation, "was made by a newer version of the game")]
    [InlineData(ReplayFormat.FormatVersion - 1, Simulation, "was made by an older version of the game")]
    [InlineData(0, Simulation, "never existed")]
    [InlineData(ReplayFormat.FormatVersion, Simulation + 1, "was recorded with simulation version 8; this game plays version 7")]
    [InlineData(ReplayFormat.FormatVersion, Simulation - 1, "was recorded with simulation version 6")]
    public void Another_format_or_simulation_is_named_in_the_refusal(int format, int simulation, string expected)
    {
        byte[] bytes = ReplayFormat.Write(Sample());
        BitConverter.GetBytes((ushort)format).CopyTo(bytes, 8);
        BitConverter.GetBytes(simulation).CopyTo(bytes, 10);
        Assert.False(ReplayFormat.TryRead(bytes, Simulation, out _, out var error));
        Assert.Contains(expected, error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_larger_than_any_replay_is_refused()
    {
        Assert.False(ReplayFormat.TryRead(new byte[ReplayFormat.MaxFileBytes + 1], Simulation, out _, out var error));
        Assert.Contains("more than a replay can be", error, StringComparison.Ordinal);
    }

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
        Durations = [new FrameRun(1f / 60f, 3), new FrameRun(0.0213f, 2)],
        Checks = [new ReplayCheck(2, 0xDEADBEEFCAFEF00DUL), new ReplayCheck(5, 1)],
        Input = [0, 1, 0x40, 0xA0, 0, 0, 0, 4, 4],
    };
}
