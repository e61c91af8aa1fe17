namespace TankArena.Desktop.Input;

/// <summary>
/// Reads the Linux joystick interface's event records (8 bytes each, little-endian: u32 time in ms, s16 value,
/// u8 type, u8 number) and counts the presses of each button since they were last taken, and whether each is
/// down now. Records may arrive split across reads; the unfinished tail is kept for the next one. Init records
/// (the device's state when it was opened, or again after its queue overflowed) set whether a button is down
/// but are not presses. Axis records are left to raylib, which samples them well enough.
/// </summary>
internal sealed class JoystickEventStream
{
    public const int EventSize = 8;

    /// <summary>Button numbers at or above this are ignored: no pad the game knows has that many.</summary>
    public const int MaxButtons = 64;

    private const byte ButtonEvent = 0x01;
    private const byte InitFlag = 0x80;

    private readonly byte[] _tail = new byte[EventSize];
    private readonly int[] _presses = new int[MaxButtons];
    private readonly bool[] _down = new bool[MaxButtons];
    private int _tailLength;

    public void Feed(ReadOnlySpan<byte> bytes)
    {
        if (_tailLength > 0)
        {
            int take = Math.Min(EventSize - _tailLength, bytes.Length);
            bytes[..take].CopyTo(_tail.AsSpan(_tailLength));
            _tailLength += take;
            bytes = bytes[take..];
            if (_tailLength < EventSize) return;
            Apply(_tail);
            _tailLength = 0;
        }
        while (bytes.Length >= EventSize)
        {
            Apply(bytes[..EventSize]);
            bytes = bytes[EventSize..];
        }
        bytes.CopyTo(_tail);
        _tailLength = bytes.Length;
    }

    /// <summary>Presses of button <paramref name="number"/> since the last take.</summary>
    public int TakePresses(int number)
    {
        if ((uint)number >= MaxButtons) return 0;
        int n = _presses[number];
        _presses[number] = 0;
        return n;
    }

    /// <summary>Whether the last record for button <paramref name="number"/> said it is down.</summary>
    public bool IsDown(int number) => (uint)number < MaxButtons && _down[number];

    private void Apply(ReadOnlySpan<byte> record)
    {
        short value = (short)(record[4] | record[5] << 8);
        byte type = record[6];
        byte number = record[7];
        if ((type & ~InitFlag) != ButtonEvent || number >= MaxButtons) return;
        bool down = value != 0;
        // Only a change from up to down is a press: a repeated "down" is the same press restated.
        if (down && !_down[number] && (type & InitFlag) == 0) _presses[number]++;
        _down[number] = down;
    }
}
