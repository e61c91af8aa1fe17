using System.Runtime.InteropServices;

namespace TankArena.Desktop.Input;

/// <summary>
/// Counts the mouse button presses and releases the X server reports, read on a connection of its own.
/// raylib keeps only whether a button is down at each poll, so a press and its release that reach the
/// window between two polls (a quick click) leave no trace there; the X server's raw button events say
/// they happened. Linux under X11 (or XWayland) only: elsewhere, or without the X libraries,
/// <see cref="TryOpen"/> gives null and the backend goes without.
/// </summary>
internal sealed unsafe partial class X11RawButtons : IDisposable
{
    /// <summary>Left, right, middle: raylib's numbering.</summary>
    public const int ButtonCount = 3;

    private const string X11 = "libX11.so.6";
    private const string XInput = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int XEventSize = 192;

    private readonly int _opcode;
    private readonly int[] _presses = new int[ButtonCount];
    private readonly bool[] _down = new bool[ButtonCount];
    private nint _display;

    private X11RawButtons(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>A listener on the display raylib uses, or null where there is none to be had.</summary>
    public static X11RawButtons? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            nint display = XOpenDisplay(0);
            if (display == 0) return null;
            int opcode, firstEvent, firstError, major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", &opcode, &firstEvent, &firstError) == 0
                || XIQueryVersion(display, &major, &minor) != 0)
            {
                _ = XCloseDisplay(display);
                return null;
            }
            byte* bits = stackalloc byte[4];
            new Span<byte>(bits, 4).Clear();
            bits[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            bits[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
            if (XISelectEvents(display, XDefaultRootWindow(display), &mask, 1) != 0)
            {
                _ = XCloseDisplay(display);
                return null;
            }
            _ = XFlush(display);
            return new X11RawButtons(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Reads what the server has sent since the last call. Presses count only when <paramref name="ours"/> (the window has the pointer and focus).</summary>
    public void Read(bool ours)
    {
        if (_display == 0) return;
        byte* ev = stackalloc byte[XEventSize];
        while (XPending(_display) > 0)
        {
            _ = XNextEvent(_display, ev);
            var cookie = (XGenericEventCookie*)ev;
            if (cookie->Type != GenericEvent || cookie->Extension != _opcode || XGetEventData(_display, cookie) == 0) continue;
            if (cookie->EvType is XIRawButtonPress or XIRawButtonRelease)
            {
                int index = ((XIRawEventHead*)cookie->Data)->Detail switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                bool press = cookie->EvType == XIRawButtonPress;
                if (index >= 0)
                {
                    _down[index] = press;
                    if (press && ours) _presses[index]++;
                }
            }
            XFreeEventData(_display, cookie);
        }
    }

    /// <summary>Presses of <paramref name="button"/> read since the last take.</summary>
    public int TakePresses(int button)
    {
        int n = _presses[button];
        _presses[button] = 0;
        return n;
    }

    /// <summary>Whether the server last said <paramref name="button"/> is down.</summary>
    public bool IsDown(int button) => _down[button];

    public void Dispose()
    {
        if (_display == 0) return;
        _ = XCloseDisplay(_display);
        _display = 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    // The 64-bit layouts of XGenericEventCookie and the head of XIRawEvent (Xlib.h, XInput2.h).
    [StructLayout(LayoutKind.Explicit)]
    private struct XGenericEventCookie
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(32)] public int Extension;
        [FieldOffset(36)] public int EvType;
        [FieldOffset(40)] public uint Cookie;
        [FieldOffset(48)] public void* Data;
    }

    [StructLayout(LayoutKind.Explicit)]
    private struct XIRawEventHead
    {
        [FieldOffset(56)] public int Detail;
    }

    [LibraryImport(X11)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, int* opcode, int* firstEvent, int* firstError);

    [LibraryImport(X11)]
    private static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport(X11)]
    private static partial int XFlush(nint display);

    [LibraryImport(X11)]
    private static partial int XPending(nint display);

    [LibraryImport(X11)]
    private static partial int XNextEvent(nint display, byte* ev);

    [LibraryImport(X11)]
    private static partial int XGetEventData(nint display, XGenericEventCookie* cookie);

    [LibraryImport(X11)]
    private static partial void XFreeEventData(nint display, XGenericEventCookie* cookie);

    [LibraryImport(XInput)]
    private static partial int XIQueryVersion(nint display, int* major, int* minor);

    [LibraryImport(XInput)]
    private static partial int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);
}
