using System.Diagnostics;
using TankArena.Desktop.Input;
using TankArena.Platform.Input;
using TankArena.Tests.Support;

namespace TankArena.Desktop.Tests.Input;

/// <summary>
/// A named pipe stands in for the joystick device (read without blocking, as the device is). Frame by frame:
/// the bytes the "device" wrote, what raylib sampled for the south button (pressed, down), and what the game
/// must see of it that frame: every tap exactly once, however short, and nothing twice.
/// </summary>
public class PadTapsTests
{
    private const byte Button = 0x01;
    private const byte Init = 0x80;

    private static readonly byte[] P = JoystickEventStreamTests.Record(Button, 0, 1);
    private static readonly byte[] R = JoystickEventStreamTests.Record(Button, 0, 0);
    private static readonly byte[] Nothing = [];

    public static TheoryData<string, (byte[] Bytes, bool Pressed, bool Down, string Seen)[]> Frames => new()
    {
        // Pressed and let go between two of raylib's polls: only the device saw it.
        { "tap within a frame", [([.. P, .. R], false, false, "down up"), (Nothing, false, false, "")] },
        { "held across frames", [(P, true, true, "down held"), (Nothing, false, true, "held"), (R, false, false, "up"), (Nothing, false, false, "")] },
        // The game sees one press and release for the frame; the second tap is not replayed later.
        { "two taps in a frame", [([.. P, .. R, .. P, .. R], false, false, "down up"), (Nothing, false, false, "")] },
        // Read before raylib's poll and let go before the next one: raylib never shows it, the next frame does.
        { "let go before raylib's next poll", [(P, false, false, ""), (R, false, false, "down up"), (Nothing, false, false, "")] },
        // Held when the device was opened: its state comes as init records, which are no new press.
        { "init events", [(Nothing, true, true, "down held"), (JoystickEventStreamTests.Record(Button | Init, 0, 1), false, true, "held"), (R, false, false, "up"), (Nothing, false, false, "")] },
        // The release arrives in two pieces: the tap is let out once the device says the button is up.
        { "truncated event", [([.. P, .. R[..5]], false, false, ""), (R[5..], false, false, "down up"), (Nothing, false, false, "")] },
        { "another button's tap", [([.. JoystickEventStreamTests.Record(Button, 1, 1), .. JoystickEventStreamTests.Record(Button, 1, 0)], false, false, "")] },
    };

    [SkippableTheory]
    [MemberData(nameof(Frames))]
    public void Every_tap_reaches_the_next_frame_once(string what, (byte[] Bytes, bool Pressed, bool Down, string Seen)[] frames)
    {
        using var pad = new PipePad();
        var input = new InputState();
        var seen = new List<string>();
        for (int f = 0; f < frames.Length; f++)
        {
            pad.Write(frames[f].Bytes);
            seen.Add(pad.Step(input, f + 1, frames[f].Pressed, frames[f].Down));
        }
        var expected = frames.Select(f => f.Seen).ToArray();
        Assert.True(expected.SequenceEqual(seen), $"{what}: [{string.Join(", ", seen)}]");
    }

    [SkippableFact]
    public void A_device_that_fails_mid_run_is_logged_once_and_raylib_carries_on()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the joystick device is Linux's");
        using var folder = new ScratchFolder("pad");
        Directory.CreateDirectory(folder.Path);
        var log = new List<string>();
        // A folder opens as a file does but every read of it fails, as a device does once unplugged.
        var device = LinuxJoystick.TryOpen(folder.Path, _ => [GamepadButton.South], log.Add);
        Assert.NotNull(device);
        using var taps = new PadTaps(device);
        var input = new InputState();
        for (int frame = 1; frame <= 3; frame++)
        {
            input.BeginFrame(frame);
            input.SetGamepadConnected(true);
            taps.Read();
            taps.Apply(input, GamepadButton.South, raylibPressed: frame == 2, raylibDown: frame == 2);
            Assert.False(taps.IsOpen);
            Assert.Equal(frame == 2, input.GetGamepadButton(GamepadButton.South));
        }
        Assert.Single(log, line => line.Contains("failed", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void A_device_that_cannot_be_opened_or_is_not_known_gives_none_and_says_why()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the joystick device is Linux's");
        using var folder = new ScratchFolder("pad");
        Directory.CreateDirectory(folder.Path);
        var log = new List<string>();
        string missing = Path.Combine(folder.Path, "js9");
        Assert.Null(LinuxJoystick.TryOpen(missing, _ => [GamepadButton.South], log.Add));
        Assert.Contains(log, line => line.Contains(missing, StringComparison.Ordinal));

        string file = Path.Combine(folder.Path, "js0");
        File.WriteAllBytes(file, P);
        log.Clear();
        Assert.Null(LinuxJoystick.TryOpen(file, PadButtonLayoutFor, log.Add));
        Assert.Single(log, line => line.Contains("not known", StringComparison.Ordinal));
        Assert.Null(LinuxJoystick.TryOpenFor("No Such Pad", log.Add));
    }

    // The real lookup: a plain file has no button map, so its layout is unknown.
    private static GamepadButton?[]? PadButtonLayoutFor(ushort[] keyCodes) => PadButtonLayout.FromKeyCodes(keyCodes, 0);

    /// <summary>A named pipe opened as the device is, with its writing end held by the test.</summary>
    private sealed class PipePad : IDisposable
    {
        private readonly ScratchFolder _folder = new("pad");
        private readonly FileStream _writer;
        private readonly PadTaps _taps;

        public PipePad()
        {
            Skip.IfNot(OperatingSystem.IsLinux(), "the joystick device is Linux's");
            Directory.CreateDirectory(_folder.Path);
            string path = Path.Combine(_folder.Path, "js0");
            using (var mkfifo = Process.Start("mkfifo", path)) mkfifo.WaitForExit();
            // The reading end first: the device is opened without blocking, and the writer then finds it there.
            var device = LinuxJoystick.TryOpen(path, _ => [GamepadButton.South, GamepadButton.East], _ => { })
                ?? throw new InvalidOperationException("the pipe did not open");
            _taps = new PadTaps(device);
            _writer = new FileStream(path, FileMode.Open, FileAccess.Write);
        }

        public void Write(byte[] bytes)
        {
            _writer.Write(bytes);
            _writer.Flush();
        }

        /// <summary>One frame: reads the device after raylib's sample, writes the south button, says what the game sees.</summary>
        public string Step(InputState input, int frame, bool pressed, bool down)
        {
            input.BeginFrame(frame);
            input.SetGamepadConnected(true);
            _taps.Read();
            _taps.Apply(input, GamepadButton.South, pressed, down);
            var words = new List<string>();
            if (input.GetGamepadButtonDown(GamepadButton.South)) words.Add("down");
            if (input.GetGamepadButtonUp(GamepadButton.South)) words.Add("up");
            if (input.GetGamepadButton(GamepadButton.South)) words.Add("held");
            return string.Join(' ', words);
        }

        public void Dispose()
        {
            _writer.Dispose();
            _taps.Dispose();
            _folder.Dispose();
        }
    }
}
