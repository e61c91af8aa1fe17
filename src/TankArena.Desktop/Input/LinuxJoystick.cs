using System.Runtime.InteropServices;
using TankArena.Platform.Input;

namespace TankArena.Desktop.Input;

/// <summary>
/// A Linux joystick device (/dev/input/jsN) read without blocking: every button press the kernel reported,
/// however short, is counted (<see cref="JoystickEventStream"/>), where raylib only samples whether a button is
/// down at each poll. The device is the one whose name is raylib's first pad's. A device that cannot be found,
/// opened or read (no pad, no permission, unplugged mid-run) is logged once and dropped, never thrown over;
/// the backend then goes on with raylib's sampled state alone.
/// </summary>
internal sealed unsafe partial class LinuxJoystick : IDisposable
{
    // Far more devices than a desk holds; the numbers are the kernel's, handed out from 0.
    private const int MaxDevices = 16;
    private const int ReadBufferEvents = 64;
    // A stream that never runs dry (a file standing in for the device, a stuck driver) is read no longer than this a frame.
    private const int MaxReadsPerFrame = 16;

    private const int ReadOnly = 0;
    private const int NonBlocking = 0x800;
    private const int CloseOnExec = 0x80000;
    private const int TryAgain = 11;
    private const int Interrupted = 4;
    // _IOR('j', 0x34, __u16[KEY_MAX - BTN_MISC + 1]): the key code of each button number.
    private const uint GetButtonMap = 0x84006a34;
    private const int ButtonMapLength = 0x200;

    private readonly JoystickEventStream _events = new();
    private readonly List<int>[] _numbers;
    private readonly string _path;
    private readonly Action<string> _log;
    private int _fd;

    private LinuxJoystick(int fd, string path, GamepadButton?[] layout, Action<string> log)
    {
        _fd = fd;
        _path = path;
        _log = log;
        _numbers = new List<int>[Enum.GetValues<GamepadButton>().Length];
        for (int b = 0; b < _numbers.Length; b++) _numbers[b] = new List<int>();
        for (int n = 0; n < layout.Length; n++)
            if (layout[n] is { } button) _numbers[(int)button].Add(n);
    }

    /// <summary>Whether the device is still being read; false once a read failed.</summary>
    public bool IsOpen => _fd >= 0;

    /// <summary>
    /// The joystick device named <paramref name="padName"/> (as raylib names its first pad), opened, or null
    /// (with one line to <paramref name="log"/>) where there is none to be had or its buttons are not known.
    /// </summary>
    public static LinuxJoystick? TryOpenFor(string padName, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (!OperatingSystem.IsLinux()) return null;
        for (int n = 0; n < MaxDevices; n++)
        {
            string sys = $"/sys/class/input/js{n}/device";
            if (ReadSysText(Path.Combine(sys, "name")) != padName) continue;
            int vendor = int.TryParse(ReadSysText(Path.Combine(sys, "id", "vendor")), System.Globalization.NumberStyles.HexNumber, null, out int v) ? v : 0;
            return TryOpen($"/dev/input/js{n}", keyCodes => PadButtonLayout.FromKeyCodes(keyCodes, vendor), log);
        }
        log($"Gamepad \"{padName}\": no joystick device of that name; short taps may be missed.");
        return null;
    }

    /// <summary>Opens <paramref name="path"/> and lays out its buttons from their key codes (empty where the device gives none).</summary>
    internal static LinuxJoystick? TryOpen(string path, Func<ushort[], GamepadButton?[]?> layoutFor, Action<string> log)
    {
        try
        {
            int fd = Open(path, ReadOnly | NonBlocking | CloseOnExec);
            if (fd < 0)
            {
                log($"Gamepad: cannot open {path} (error {Marshal.GetLastPInvokeError()}); short taps may be missed.");
                return null;
            }
            var layout = layoutFor(ButtonKeyCodes(fd));
            if (layout is null)
            {
                _ = Close(fd);
                log($"Gamepad: the buttons of {path} are not known; short taps may be missed.");
                return null;
            }
            log($"Gamepad: reading every button press from {path}.");
            return new LinuxJoystick(fd, path, layout, log);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log($"Gamepad: the device interface is not available ({e.Message}); short taps may be missed.");
            return null;
        }
    }

    /// <summary>Reads what the device has reported since the last call; a failed read closes it (logged once).</summary>
    public void Read()
    {
        if (_fd < 0) return;
        byte* buffer = stackalloc byte[ReadBufferEvents * JoystickEventStream.EventSize];
        for (int i = 0; i < MaxReadsPerFrame; i++)
        {
            nint n = ReadBytes(_fd, buffer, ReadBufferEvents * JoystickEventStream.EventSize);
            if (n > 0)
            {
                _events.Feed(new ReadOnlySpan<byte>(buffer, (int)n));
                continue;
            }
            if (n == 0) return;
            int error = Marshal.GetLastPInvokeError();
            if (error == Interrupted) continue;
            if (error == TryAgain) return;
            _log($"Gamepad: reading {_path} failed (error {error}); going on without it.");
            Dispose();
            return;
        }
    }

    /// <summary>Whether any of the device's buttons is <paramref name="button"/>; if none is, only raylib knows it.</summary>
    public bool Has(GamepadButton button) => _numbers[(int)button].Count > 0;

    /// <summary>Presses of <paramref name="button"/> read since the last take.</summary>
    public int TakePresses(GamepadButton button)
    {
        int presses = 0;
        foreach (int n in _numbers[(int)button]) presses += _events.TakePresses(n);
        return presses;
    }

    /// <summary>Whether the device last said <paramref name="button"/> is down.</summary>
    public bool IsDown(GamepadButton button)
    {
        foreach (int n in _numbers[(int)button])
            if (_events.IsDown(n)) return true;
        return false;
    }

    public void Dispose()
    {
        if (_fd < 0) return;
        _ = Close(_fd);
        _fd = -1;
    }

    private static ushort[] ButtonKeyCodes(int fd)
    {
        var map = new ushort[ButtonMapLength];
        fixed (ushort* p = map)
        {
            if (Ioctl(fd, GetButtonMap, p) < 0) return [];
        }
        // The map is the kernel's whole table; the device's buttons are its leading non-zero entries.
        int count = Array.IndexOf(map, (ushort)0);
        return count < 0 ? map : map[..count];
    }

    private static string? ReadSysText(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path).Trim() : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "read", SetLastError = true)]
    private static partial nint ReadBytes(int fd, byte* buffer, nint count);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);

    [LibraryImport("libc", EntryPoint = "ioctl", SetLastError = true)]
    private static partial int Ioctl(int fd, nuint request, void* argument);
}
