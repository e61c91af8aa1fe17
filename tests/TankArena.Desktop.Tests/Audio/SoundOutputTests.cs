using System.Buffers.Binary;
using System.Globalization;
using TankArena.DevTools;
using TankArena.Platform.Audio;
using TankArena.Tests.Support;

namespace TankArena.Desktop.Tests.Audio;

/// <summary>
/// Records what the game really plays: the game runs as its own process with a private PulseAudio server as
/// its only device (tests/sound/capture.sh). The sound check scene is recorded once for the tests that read
/// it; the battle is recorded on its own.
/// </summary>
public sealed class SoundCheckRecording
{
    private readonly Lazy<Take> _take = new(() => Record(
        [GameProcess.DotnetHost, GameProcess.GameAssembly, "--scene", SoundCheckScene.Name, "--size", "320x200"],
        SoundCheckScene.DoneMessage));

    /// <summary>The sound check's recording, made on first use; skips the calling test where no recording can be had (fails where devices are required).</summary>
    public Take Get() => _take.Value.OrSkip();

    public sealed record Take(string? SkipReason, byte[] Raw, string Log)
    {
        public Take OrSkip()
        {
            RequiredDevices.SkipIf(SkipReason is not null, SkipReason);
            return this;
        }
    }

    /// <summary>Runs <paramref name="command"/> under the capture script; the run must exit cleanly, log <paramref name="doneMessage"/> and find a device.</summary>
    public static Take Record(IReadOnlyList<string> command, string? doneMessage)
    {
        if (!RaylibWindow.DisplayAvailable(out var reason)) return new Take(reason, [], "");
        if (!GameProcess.OnPath("pulseaudio") || !GameProcess.OnPath("pactl"))
            return new Take("recording the game's sound needs PulseAudio's server and pactl (apt-get install pulseaudio pulseaudio-utils)", [], "");
        var folder = Directory.CreateTempSubdirectory("tank-arena-sound").FullName;
        try
        {
            string recording = Path.Combine(folder, "out.raw");
            var run = GameProcess.Run("bash",
                [Path.Combine(GameProcess.RepositoryRoot, "tests", "sound", "capture.sh"), recording, .. command, "--profile", Path.Combine(folder, "profile")],
                TimeSpan.FromSeconds(120));
            if (run.ExitCode == 3) return new Take(run.Errors.Trim(), [], "");
            // A window run keeps its info lines for its log file; the console has only warnings and errors.
            string logFile = Path.Combine(folder, "profile", "logs", "tankarena.log");
            string log = run.Output + run.Errors + (File.Exists(logFile) ? File.ReadAllText(logFile) : "");
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{log}");
            if (doneMessage is not null) Assert.Contains(doneMessage, log, StringComparison.Ordinal);
            Assert.DoesNotContain("Audio device unavailable", log, StringComparison.Ordinal);
            return new Take(null, File.ReadAllBytes(recording), log);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}

/// <summary>
/// What the game plays reaches a sound device as it should: each sound of the check in turn, the half-volume
/// one at about half the level and the muted one not at all; a blast near is louder than far, one on the left
/// of the screen louder on the left; and a whole battle never clips.
/// </summary>
public class SoundOutputTests(SoundCheckRecording soundCheck) : IClassFixture<SoundCheckRecording>
{
    private const int SampleRate = 44100;
    private const int WindowFrames = SampleRate / 50;
    private const double WindowSeconds = WindowFrames / (double)SampleRate;

    /// <summary>About −64 dBFS: far below every sound, far above the digital zero of silence.</summary>
    private const double SoundLevel = 20;

    /// <summary>Quieter stretches shorter than this inside one sound do not split it; the steps are further apart.</summary>
    private const double MaxPauseSeconds = 0.25;

    /// <summary>The RMS level of a 20 ms window, per channel and both together.</summary>
    private readonly record struct Level(double Left, double Right)
    {
        public double Both => Math.Sqrt((Left * Left + Right * Right) / 2);
    }

    private sealed record Stretch(double Start, double Seconds, double Rms, double LeftRms, double RightRms)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Start:0.00} s for {Seconds:0.00} s at {Rms:0} (L {LeftRms:0} R {RightRms:0})");
    }

    [SkippableFact]
    public void The_music_and_the_effects_reach_the_device_and_the_master_volume_scales_them()
    {
        var take = soundCheck.Get();
        var stretches = Stretches(Levels(take.Raw), out double silentTail);
        var audible = SoundCheckScene.Steps.Where(s => s.MasterVolume > 0f).ToList();
        string seen = $"steps {string.Join(", ", audible.Select(s => string.Join('+', s.Clips)))}; heard {string.Join("; ", stretches)}";
        Assert.True(audible.Count == stretches.Count, seen);
        for (int i = 0; i < audible.Count; i++)
        {
            // The engine ends each step on its own clock, so lengths only roughly match the recording's.
            double length = audible[i].Seconds;
            Assert.True(stretches[i].Seconds >= 0.5 * length && stretches[i].Seconds <= 2 * length + 0.3, $"step {i}: {seen}");
        }

        // The same chime at master volume 1 and then 0.5.
        int full = audible.FindIndex(s => s.Clips.SequenceEqual([SynthClips.PurchaseChime]) && s.MasterVolume == 1f);
        int half = audible.FindIndex(s => s.Clips.SequenceEqual([SynthClips.PurchaseChime]) && s.MasterVolume == 0.5f);
        double ratio = stretches[half].Rms / stretches[full].Rms;
        Assert.True(ratio is > 0.4 and < 0.6, $"half volume played at {ratio:0.00} of full; {seen}");

        // Everything at master volume 0 came after the last audible step: silence for all of it.
        var muted = SoundCheckScene.Steps[^1];
        Assert.Equal(0f, muted.MasterVolume);
        Assert.True(silentTail >= 0.9 * muted.Seconds, $"only {silentTail:0.00} s of silence at the end; {seen}");
    }

    [SkippableFact]
    public void A_blast_is_louder_near_than_far_and_louder_on_the_side_of_the_screen_it_is_on()
    {
        var take = soundCheck.Get();
        var stretches = Stretches(Levels(take.Raw), out _);
        var audible = SoundCheckScene.Steps.Where(s => s.MasterVolume > 0f).ToList();
        Assert.Equal(audible.Count, stretches.Count);
        string seen = string.Join("; ", stretches);
        Stretch At(Platform.Maths.Vec3? place) => stretches[audible.FindIndex(s => s.At == place && s.Clips.SequenceEqual([SynthClips.Explosion]))];

        var centred = At(null);
        var near = At(SoundCheckScene.Near);
        var far = At(SoundCheckScene.Far);
        var left = At(SoundCheckScene.Left);
        Assert.True(near.Rms >= 2 * far.Rms, $"near {near.Rms:0}, far {far.Rms:0}; {seen}");
        Assert.True(left.LeftRms >= 1.5 * left.RightRms, $"left of the screen: {left}; {seen}");
        // Up the middle of the screen, both speakers alike.
        Assert.InRange(centred.LeftRms / centred.RightRms, 0.95, 1.05);
        Assert.InRange(near.LeftRms / near.RightRms, 0.95, 1.05);
    }

    [SkippableFact]
    public void A_battle_never_clips_and_stays_below_nine_tenths_of_full_scale()
    {
        // An input script (here only a comment) makes the window step 1/60 s frames at their own pace: 15 s of
        // battle however fast the machine draws. Unpaced, a quick build ran the 900 frames before the round began.
        using var scratch = new ScratchFolder("battle-sound-");
        Directory.CreateDirectory(scratch.Path);
        string script = Path.Combine(scratch.Path, "autopilot.txt");
        File.WriteAllText(script, "# the autopilot drives; nothing else is pressed\n");
        var take = SoundCheckRecording.Record(
            [GameProcess.DotnetHost, GameProcess.GameAssembly, "--scene", "Battle", "--autopilot", "--script", script, "--seed", "5", "--frames", "900", "--size", "480x270"],
            doneMessage: null).OrSkip();
        int clipped = 0, peak = 0;
        double sum = 0;
        int count = take.Raw.Length / 2;
        for (int i = 0; i + 1 < take.Raw.Length; i += 2)
        {
            int s = BinaryPrimitives.ReadInt16LittleEndian(take.Raw.AsSpan(i, 2));
            if (s is >= short.MaxValue or <= -short.MaxValue) clipped++;
            peak = Math.Max(peak, Math.Abs(s));
            sum += (double)s * s;
        }
        double rms = Math.Sqrt(sum / Math.Max(1, count)) / short.MaxValue;
        string seen = string.Create(CultureInfo.InvariantCulture, $"{count / 2.0 / SampleRate:0.0} s, peak {peak / (double)short.MaxValue:0.000}, RMS {rms:0.000}, {clipped} clipped");
        Assert.True(rms > 0.02, $"the battle was hardly heard: {seen}");
        Assert.True(clipped == 0, seen);
        Assert.True(peak < 0.9 * short.MaxValue, seen);
    }

    /// <summary>The RMS level of each 20 ms window of 16-bit stereo samples.</summary>
    private static List<Level> Levels(byte[] raw)
    {
        var levels = new List<Level>();
        int bytesPerWindow = WindowFrames * 4;
        for (int at = 0; at + bytesPerWindow <= raw.Length; at += bytesPerWindow)
        {
            double left = 0, right = 0;
            for (int i = at; i < at + bytesPerWindow; i += 4)
            {
                double l = BinaryPrimitives.ReadInt16LittleEndian(raw.AsSpan(i, 2));
                double r = BinaryPrimitives.ReadInt16LittleEndian(raw.AsSpan(i + 2, 2));
                left += l * l;
                right += r * r;
            }
            levels.Add(new Level(Math.Sqrt(left / WindowFrames), Math.Sqrt(right / WindowFrames)));
        }
        return levels;
    }

    /// <summary>The stretches of sound, short pauses bridged, and how long the recording stays silent after the last one.</summary>
    private static List<Stretch> Stretches(List<Level> levels, out double silentTail)
    {
        int maxPause = (int)Math.Ceiling(MaxPauseSeconds / WindowSeconds);
        var found = new List<(int First, int Last)>();
        for (int i = 0; i < levels.Count; i++)
        {
            if (levels[i].Both <= SoundLevel) continue;
            if (found.Count > 0 && i - found[^1].Last <= maxPause) found[^1] = (found[^1].First, i);
            else found.Add((i, i));
        }
        silentTail = (levels.Count - 1 - (found.Count > 0 ? found[^1].Last : -1)) * WindowSeconds;
        return found.Select(f =>
        {
            var window = levels.Skip(f.First).Take(f.Last - f.First + 1).ToList();
            static double Rms(IEnumerable<double> values) => Math.Sqrt(values.Average(v => v * v));
            return new Stretch(f.First * WindowSeconds, window.Count * WindowSeconds,
                Rms(window.Select(l => l.Both)), Rms(window.Select(l => l.Left)), Rms(window.Select(l => l.Right)));
        }).ToList();
    }
}
