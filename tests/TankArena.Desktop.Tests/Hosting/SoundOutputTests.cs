using System.Buffers.Binary;
using System.Globalization;
using TankArena.DevTools;

namespace TankArena.Desktop.Tests.Hosting;

/// <summary>
/// What the game plays really reaches a sound device: the sound check scene runs as its own process with
/// a private PulseAudio server as its only device (tests/sound/capture.sh), and the recording must hold
/// each of its sounds in turn, the half-volume one at about half the level and the muted one not at all.
/// </summary>
public class SoundOutputTests
{
    private const int SampleRate = 44100;
    private const int WindowFrames = SampleRate / 50;
    private const double WindowSeconds = WindowFrames / (double)SampleRate;

    /// <summary>About −64 dBFS: far below every sound, far above the digital zero of silence.</summary>
    private const double SoundLevel = 20;

    /// <summary>Quieter stretches shorter than this inside one sound do not split it; the steps are further apart.</summary>
    private const double MaxPauseSeconds = 0.25;

    private sealed record Stretch(double Start, double Seconds, double Rms)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Start:0.00} s for {Seconds:0.00} s at {Rms:0}");
    }

    [SkippableFact]
    public void The_music_and_the_effects_reach_the_device_and_the_master_volume_scales_them()
    {
        Skip.IfNot(RaylibWindow.DisplayAvailable(out var reason), reason);
        Skip.IfNot(GameProcess.OnPath("pulseaudio") && GameProcess.OnPath("pactl"),
            "recording the game's sound needs PulseAudio's server and pactl (apt-get install pulseaudio pulseaudio-utils)");
        var folder = Directory.CreateTempSubdirectory("tank-arena-sound").FullName;
        try
        {
            string recording = Path.Combine(folder, "out.raw");
            var run = GameProcess.Run("bash",
                [Path.Combine(GameProcess.RepositoryRoot, "tests", "sound", "capture.sh"), recording,
                 GameProcess.DotnetHost, GameProcess.GameAssembly, "--scene", SoundCheckScene.Name, "--size", "320x200", "--profile", Path.Combine(folder, "profile")],
                TimeSpan.FromSeconds(120));
            Skip.If(run.ExitCode == 3, run.Errors.Trim());
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
            string log = run.Output + run.Errors;
            Assert.Contains(SoundCheckScene.DoneMessage, log, StringComparison.Ordinal);
            Assert.DoesNotContain("Audio device unavailable", log, StringComparison.Ordinal);

            var stretches = Stretches(Levels(File.ReadAllBytes(recording)), out double silentTail);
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
            int full = audible.FindIndex(s => s.Clips.SequenceEqual([Platform.Audio.SynthClips.PurchaseChime]) && s.MasterVolume == 1f);
            int half = audible.FindIndex(s => s.Clips.SequenceEqual([Platform.Audio.SynthClips.PurchaseChime]) && s.MasterVolume == 0.5f);
            double ratio = stretches[half].Rms / stretches[full].Rms;
            Assert.True(ratio is > 0.4 and < 0.6, $"half volume played at {ratio:0.00} of full; {seen}");

            // Everything at master volume 0 came after the last audible step: silence for all of it.
            var muted = SoundCheckScene.Steps[^1];
            Assert.Equal(0f, muted.MasterVolume);
            Assert.True(silentTail >= 0.9 * muted.Seconds, $"only {silentTail:0.00} s of silence at the end; {seen}");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The RMS level of each 20 ms window of 16-bit stereo samples, both channels together.</summary>
    private static List<double> Levels(byte[] raw)
    {
        var levels = new List<double>();
        int bytesPerWindow = WindowFrames * 4;
        for (int at = 0; at + bytesPerWindow <= raw.Length; at += bytesPerWindow)
        {
            double sum = 0;
            for (int i = at; i < at + bytesPerWindow; i += 2)
            {
                double sample = BinaryPrimitives.ReadInt16LittleEndian(raw.AsSpan(i, 2));
                sum += sample * sample;
            }
            levels.Add(Math.Sqrt(sum / (WindowFrames * 2)));
        }
        return levels;
    }

    /// <summary>The stretches of sound, short pauses bridged, and how long the recording stays silent after the last one.</summary>
    private static List<Stretch> Stretches(List<double> levels, out double silentTail)
    {
        int maxPause = (int)Math.Ceiling(MaxPauseSeconds / WindowSeconds);
        var found = new List<(int First, int Last)>();
        for (int i = 0; i < levels.Count; i++)
        {
            if (levels[i] <= SoundLevel) continue;
            if (found.Count > 0 && i - found[^1].Last <= maxPause) found[^1] = (found[^1].First, i);
            else found.Add((i, i));
        }
        silentTail = (levels.Count - 1 - (found.Count > 0 ? found[^1].Last : -1)) * WindowSeconds;
        return found.Select(f =>
        {
            var window = levels.Skip(f.First).Take(f.Last - f.First + 1).ToList();
            return new Stretch(f.First * WindowSeconds, window.Count * WindowSeconds, Math.Sqrt(window.Average(l => l * l)));
        }).ToList();
    }
}
