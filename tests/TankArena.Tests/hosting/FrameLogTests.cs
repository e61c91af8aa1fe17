using System.Globalization;
using TankArena.Hosting;
using TankArena.Platform.Core;
using TankArena.Platform.Services;
using TankArena.Tests.Support;

namespace TankArena.Tests.Hosting;

/// <summary>--frame-log: one line per frame with its times and allocations; a file that cannot be written is refused or reported.</summary>
public class FrameLogTests
{
    [Fact]
    public void Each_line_holds_the_frame_its_wall_time_to_the_next_frame_its_phases_and_its_allocations()
    {
        long now = 0;
        var writer = new StringWriter(CultureInfo.InvariantCulture);
        var log = new FrameLog(writer, "test", new EngineLog(), () => now, ticksPerSecond: 1000);
        byte[]? kept = null;

        log.FrameStarted(1);
        log.PhaseStarted(FramePhase.Input);
        now = 1; log.PhaseStarted(FramePhase.Physics);
        now = 4; log.PhaseStarted(FramePhase.Update);
        kept = new byte[50_000];
        now = 9; log.PhaseStarted(FramePhase.Draw);
        now = 11; log.PhaseStarted(FramePhase.Cleanup);
        now = 12; log.FrameEnded();
        // The wait between frames (presenting, vsync) belongs to the frame before it.
        now = 20; log.FrameStarted(2);
        log.PhaseStarted(FramePhase.Input);
        now = 21; log.PhaseStarted(FramePhase.Update);
        now = 23; log.FrameEnded();
        Assert.True(log.Close());

        var lines = writer.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(FrameLog.Header, lines[0].TrimEnd('\r'));
        var first = Columns(lines[1]);
        Assert.Equal(["1", "20.000", "5.000", "3.000", "2.000"], first[..5]);
        Assert.InRange(long.Parse(first[5], CultureInfo.InvariantCulture), 50_000, 150_000);
        // The last frame has no next one: it is timed to the end of its step. A paused frame has no physics.
        Assert.Equal(["2", "3.000", "2.000", "0.000", "0.000", "0"], Columns(lines[2]));
        Assert.Equal(3, lines.Length);
        Assert.Equal(2, log.Lines);
        GC.KeepAlive(kept);
    }

    [Fact]
    public void A_headless_run_logs_every_frame_in_order_and_plays_the_same_match_as_without_the_log()
    {
        using var host = new TestHost();
        string path = Path.Combine(host.ProfileFolder, "frames.tsv");
        string[] match = ["--headless", "--matches", "1", "--round-seconds", "3", "--seed", "4", "--autopilot", "--summary"];

        var plain = new StringWriter();
        Assert.Equal(0, GameHost.Run([.. match, "--profile", Path.Combine(host.ProfileFolder, "a")], new EngineLog(), plain, TextWriter.Null));
        var logged = new StringWriter();
        var log = new EngineLog();
        Assert.Equal(0, GameHost.Run([.. match, "--profile", Path.Combine(host.ProfileFolder, "b"), "--frame-log", path], log, logged, TextWriter.Null));

        Assert.Equal(plain.ToString(), logged.ToString());
        var lines = File.ReadAllLines(path);
        Assert.Equal(FrameLog.Header, lines[0]);
        var frames = log.Entries.Single(e => e.Message.StartsWith("Headless run ended after ", StringComparison.Ordinal)).Message;
        Assert.Contains($"after {lines.Length - 1} frames", frames, StringComparison.Ordinal);
        for (int i = 1; i < lines.Length; i++)
        {
            var columns = Columns(lines[i]);
            Assert.Equal(6, columns.Length);
            Assert.Equal(i.ToString(CultureInfo.InvariantCulture), columns[0]);
            double frame = Ms(columns[1]), update = Ms(columns[2]), physics = Ms(columns[3]), draw = Ms(columns[4]);
            Assert.True(update >= 0 && physics >= 0 && draw >= 0 && long.Parse(columns[5], CultureInfo.InvariantCulture) >= 0, lines[i]);
            // Rounding to the microsecond aside, the phases fit inside the frame.
            Assert.True(update + physics + draw <= frame + 0.003, lines[i]);
        }
    }

    public static TheoryData<string, string> UnwritablePaths => new()
    {
        { "missing/frames.tsv", "its folder does not exist" },
        { "", "that is a folder" },
        { "a-file/frames.tsv", "a-file is a file, not a folder" },
    };

    [Theory]
    [MemberData(nameof(UnwritablePaths))]
    public void A_frame_log_that_cannot_be_created_stops_the_run_before_it_starts_with_exit_2(string relative, string reason)
    {
        using var host = new TestHost();
        File.WriteAllText(Path.Combine(host.ProfileFolder, "a-file"), "");
        string path = Path.Combine(host.ProfileFolder, relative);
        foreach (var window in new[] { false, true })
        {
            var log = new EngineLog();
            string[] args = window
                ? ["--frame-log", path, "--profile", host.ProfileFolder]
                : ["--headless", "--frames", "5", "--frame-log", path, "--profile", host.ProfileFolder];
            Assert.Equal(2, GameHost.Run(args, log, TextWriter.Null, TextWriter.Null));
            var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
            Assert.Contains(path, error.Message, StringComparison.Ordinal);
            Assert.Contains(reason, error.Message, StringComparison.Ordinal);
            // Refused before anything ran: no world, no window.
            Assert.DoesNotContain(log.Entries, e => e.Message.StartsWith("Headless run", StringComparison.Ordinal));
            Assert.DoesNotContain(log.Entries, e => e.Message.Contains("window", StringComparison.OrdinalIgnoreCase));
        }
    }

    [Fact]
    public void A_disk_that_fills_up_mid_run_is_reported_once_and_the_frames_go_on()
    {
        var log = new EngineLog();
        var frameLog = new FrameLog(new FullDiskWriter(roomForChars: 200), "/full/frames.tsv", log, () => 0, ticksPerSecond: 1000);
        for (int frame = 1; frame <= 100; frame++)
        {
            frameLog.FrameStarted(frame);
            frameLog.PhaseStarted(FramePhase.Update);
            frameLog.FrameEnded();
        }
        Assert.False(frameLog.Close());
        var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal("--frame-log stopped: writing /full/frames.tsv failed: No space left on device.", error.Message);
        Assert.InRange(frameLog.Lines, 1, 20);
    }

    /// <summary>A file that takes so many characters and then fails every write, as a full disk does.</summary>
    private sealed class FullDiskWriter(int roomForChars) : StringWriter(CultureInfo.InvariantCulture)
    {
        private int _room = roomForChars;

        public override void Write(char value) => Take(1);
        public override void Write(ReadOnlySpan<char> buffer) => Take(buffer.Length);
        public override void Write(string? value) => Take(value?.Length ?? 0);
        public override void WriteLine(ReadOnlySpan<char> buffer) => Take(buffer.Length + 1);
        public override void WriteLine(string? value) => Take((value?.Length ?? 0) + 1);

        private void Take(int chars)
        {
            if (chars > _room) throw new IOException("No space left on device");
            _room -= chars;
        }
    }

    private static string[] Columns(string line) => line.TrimEnd('\r').Split('\t');

    private static double Ms(string text) => double.Parse(text, CultureInfo.InvariantCulture);
}
