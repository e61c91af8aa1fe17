using TankArena.Desktop.Input;

namespace TankArena.Desktop.Tests.Input;

/// <summary>
/// The kernel's joystick records, fed in as a device delivers them, frame by frame: the presses of button 3
/// counted in each frame and whether it is down at its end.
/// </summary>
public class JoystickEventStreamTests
{
    private const byte Button = 0x01;
    private const byte Axis = 0x02;
    private const byte Init = 0x80;

    internal static byte[] Record(byte type, byte number, short value, uint time = 1000)
    {
        var r = new byte[JoystickEventStream.EventSize];
        BitConverter.TryWriteBytes(r.AsSpan(0, 4), time);
        BitConverter.TryWriteBytes(r.AsSpan(4, 2), value);
        r[6] = type;
        r[7] = number;
        return r;
    }

    private static byte[] Press(byte number = 3) => Record(Button, number, 1);
    private static byte[] Release(byte number = 3) => Record(Button, number, 0);

    public static TheoryData<string, byte[][], (int Presses, bool Down)[]> Streams => new()
    {
        { "tap within a frame", [[.. Press(), .. Release()]], [(1, false)] },
        { "held across frames", [Press(), [], Release(), []], [(1, true), (0, true), (0, false), (0, false)] },
        { "two taps in a frame", [[.. Press(), .. Release(), .. Press(), .. Release()]], [(2, false)] },
        // The state at opening (and after the kernel's queue overflowed) is no press, though it says down.
        { "init events", [[.. Record(Button | Init, 3, 1), .. Record(Button | Init, 4, 0)], Release()], [(0, true), (0, false)] },
        { "press restated", [[.. Press(), .. Press()], Release()], [(1, true), (0, false)] },
        // A record split between two reads counts once, when it is whole.
        { "truncated event", [Press()[..5], Press()[5..]], [(0, false), (1, true)] },
        { "split one byte at a time", [.. Press().Select(b => new[] { b })], [(0, false), (0, false), (0, false), (0, false), (0, false), (0, false), (0, false), (1, true)] },
        { "other buttons and axes", [[.. Press(2), .. Record(Axis, 3, 32767), .. Press(4)]], [(0, false)] },
        { "a button number beyond any pad", [Record(Button, 200, 1)], [(0, false)] },
    };

    [Theory]
    [MemberData(nameof(Streams))]
    public void Counts_each_press_in_the_frame_it_arrives(string what, byte[][] reads, (int Presses, bool Down)[] expected)
    {
        var stream = new JoystickEventStream();
        var seen = reads.Select(bytes =>
        {
            stream.Feed(bytes);
            return (stream.TakePresses(3), stream.IsDown(3));
        }).ToArray();
        Assert.True(expected.SequenceEqual(seen), $"{what}: [{string.Join(", ", seen)}]");
    }

    [Fact]
    public void Out_of_range_buttons_read_as_never_pressed()
    {
        var stream = new JoystickEventStream();
        stream.Feed(Press());
        Assert.Equal(0, stream.TakePresses(-1));
        Assert.Equal(0, stream.TakePresses(JoystickEventStream.MaxButtons));
        Assert.False(stream.IsDown(JoystickEventStream.MaxButtons));
    }
}
