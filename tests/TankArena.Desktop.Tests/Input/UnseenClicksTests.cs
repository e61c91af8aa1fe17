using TankArena.Desktop.Input;

namespace TankArena.Desktop.Tests.Input;

/// <summary>
/// Frame by frame, what the X server reported (presses since the last frame, button down now) and what raylib
/// showed (a press, the button down), and the clicks that must be passed on: every click once, none twice.
/// </summary>
public class UnseenClicksTests
{
    public static TheoryData<string, (int Presses, bool Pressed, bool Down, bool ServerDown)[], int[]> Frames => new()
    {
        // A quick click wholly between two of raylib's polls: raylib shows nothing.
        { "over before raylib polled", [(1, false, false, false)], [1] },
        // A slow click raylib saw pressed in one poll and released in the next: nothing to add, ever.
        { "seen by raylib", [(1, true, true, true), (0, false, false, false), (0, false, false, false)], [0, 0, 0] },
        // Read on the server's side before raylib's poll and still held: raylib shows it next frame.
        { "held past raylib's next poll", [(1, false, false, true), (0, true, true, true), (0, false, false, false)], [0, 0, 0] },
        // Read before raylib's poll and let go before it: raylib never shows it, so it comes out a frame later.
        { "let go before raylib's next poll", [(1, false, false, true), (0, false, false, false)], [0, 1] },
        // Raylib saw the press straddling its poll, released after: the same click, not a second one.
        { "released after raylib's poll", [(1, true, true, false), (0, false, false, false)], [0, 0] },
        // Two quick clicks and a third held: raylib shows the third; the first two come out once it is let go.
        { "two quick ones then a held one", [(3, true, true, true), (0, false, true, true), (0, false, false, false)], [0, 0, 2] },
        // A burst is capped rather than replayed without end.
        { "a burst", [(50, false, false, false)], [8] },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Every_click_is_passed_on_once(string what, (int Presses, bool Pressed, bool Down, bool ServerDown)[] frames, int[] expected)
    {
        var clicks = new UnseenClicks(3);
        var replayed = frames.Select(f => clicks.Take(1, f.Presses, f.Pressed, f.Down, f.ServerDown)).ToArray();
        Assert.True(expected.SequenceEqual(replayed), $"{what}: [{string.Join(", ", replayed)}]");
    }

    [Fact]
    public void Each_button_keeps_its_own_count()
    {
        var clicks = new UnseenClicks(3);
        Assert.Equal(0, clicks.Take(0, 1, false, false, true));
        Assert.Equal(0, clicks.Take(2, 0, false, false, false));
        Assert.Equal(1, clicks.Take(0, 0, false, false, false));
    }
}
