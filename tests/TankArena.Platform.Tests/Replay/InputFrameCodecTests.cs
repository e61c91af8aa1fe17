/*
 * Checks the codec that stores each input frame as its difference from the frame before. Encode
 * writes a sequence the way a recording does, and RoundTrip reads it back by applying each
 * difference to one running state. Both must start from the same blank frame and go through the
 * frames in order, since a frame can't be read without the one before it. Same then compares the
 * results by bit pattern, and further tests cover the cost of an unchanged frame and the errors
 * raised for damaged bytes.
 */
using CsCheck;
using TankArena.Platform.Input;
using TankArena.Platform.Maths;
using TankArena.Platform.Replay;

namespace TankArena.Platform.Tests.Replay;

public class InputFrameCodecTests
{
    /// <summary>
    /// Builds floats from arbitrary 32-bit patterns, so NaN, infinities and negative zero turn up
    /// as well as ordinary numbers.
    /// </summary>
    private static readonly Gen<float> AnyFloat = Gen.Int.Select(BitConverter.Int32BitsToSingle);
    private static readonly Gen<Vec2> AnyVec = Gen.Select(AnyFloat, AnyFloat, (x, y) => new Vec2(x, y));

    /// <summary>
    /// Each generator yields an action that changes one part of a frame, so several can be applied
    /// in turn; when two hit the same slot the later one wins. Index ranges stop one short of the
    /// slot counts, which keeps the writes inside the arrays. Mouse events are appended, so two
    /// such changes in one frame add up, while the other changes overwrite.
    /// </summary>
    private static readonly Gen<Action<InputFrame>> Change = Gen.OneOf(
        Gen.Select(Gen.Int[0, InputState.KeySlots - 1], Gen.Byte[0, 15]).Select<(int, byte), Action<InputFrame>>(t => f => f.Keys[t.Item1] = t.Item2),
        Gen.Select(Gen.Int[0, InputState.MaxMouseButtons - 1], Gen.Byte[0, 7]).Select<(int, byte), Action<InputFrame>>(t => f => f.MouseButtons[t.Item1] = t.Item2),
        Gen.Select(Gen.Int[0, 7], Gen.Bool, AnyVec).Array[1, 3].Select<(int, bool, Vec2)[], Action<InputFrame>>(events => f => f.MouseEvents.AddRange(events.Select(e => new MouseButtonEvent(e.Item1, e.Item2, e.Item3)))),
        Gen.Select(AnyVec, AnyVec, Gen.Bool).Select<(Vec2, Vec2, bool), Action<InputFrame>>(t => f => (f.MousePosition, f.MouseDelta, f.HasMouse) = t),
        AnyVec.Select<Vec2, Action<InputFrame>>(v => f => f.ScrollDelta = v),
        Gen.String.Select<string, Action<InputFrame>>(s => f => f.TypedText = s),
        Gen.Select(Gen.Int, AnyVec, AnyVec, Gen.Int[0, 4]).Array[0, 3].Select<(int, Vec2, Vec2, int)[], Action<InputFrame>>(touches => f =>
        {
            // Touches carry over from the frame before, so they are cleared first; an empty
            // generated array therefore stands for the touches ending.
            f.Touches.Clear();
            f.Touches.AddRange(touches.Select(t => new TouchRecord(t.Item1, t.Item2, t.Item3, t.Item2, (TouchPhase)t.Item4)));
        }),
        Gen.Bool.Select<bool, Action<InputFrame>>(c => f => f.GamepadConnected = c),
        Gen.Select(Gen.Int[0, 5], AnyFloat).Select<(int, float), Action<InputFrame>>(t => f => f.GamepadAxes[t.Item1] = t.Item2),
        Gen.Select(Gen.Int[0, InputState.GamepadButtonSlots - 1], Gen.Byte[0, 7]).Select<(int, byte), Action<InputFrame>>(t => f => f.GamepadButtons[t.Item1] = t.Item2),
        Gen.Select(Gen.Int[1, 8000], Gen.Int[1, 5000], Gen.Bool).Select<(int, int, bool), Action<InputFrame>>(t => f => (f.DisplayWidth, f.DisplayHeight, f.Focused) = t));

    [Fact]
    public void Any_sequence_of_frames_reads_back_bit_for_bit()
    {
        // Each run has 1 to 12 frames with 0 to 4 changes each. A frame with no changes repeats
        // the held state of the one before, which covers the short encoding too.
        Change.Array[0, 4].Array[1, 12].Sample(changesPerFrame =>
        {
            var frames = new List<InputFrame>();
            var current = new InputFrame();
            foreach (var changes in changesPerFrame)
            {
                var next = new InputFrame();
                next.CopyFrom(current);
                // Events and typed text belong to one frame only.
                next.MouseEvents.Clear();
                next.TypedText = "";
                foreach (var change in changes) change(next);
                frames.Add(next);
                current = next;
            }
            var read = RoundTrip(frames);
            // Zip would hide a missing frame by stopping at the shorter list, but RoundTrip reads
            // exactly one frame for each one written, so the lengths agree.
            return frames.Zip(read).All(p => Same(p.First, p.Second));
        }, iter: 300);
    }

    [Fact]
    public void A_frame_like_the_one_before_costs_one_byte()
    {
        var busy = new InputFrame { MousePosition = new Vec2(10, 20), HasMouse = true, GamepadConnected = true };
        busy.Keys[(int)Key.W] = (byte)ButtonStates.Held;
        busy.GamepadAxes[0] = 0.5f;
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream);
        // The frame is written against itself. It holds non-default values on purpose: the cost
        // must depend on what changed, not on how much is held.
        InputFrameCodec.Write(writer, busy, busy);
        writer.Flush();
        Assert.Equal(1, stream.Length);
    }

    [Fact]
    public void A_damaged_stream_is_an_error_not_a_crash()
    {
        byte[][] damaged =
        [
            [],
            [1, 200, 1],            // more key changes than there are keys
            [1, 1, 250, 1, 1],      // a key that does not exist
            [4, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F], // an event list too long for a frame
            [64, 1, 0xFF],          // an axis out of range
        ];
        foreach (var bytes in damaged)
        {
            using var reader = new BinaryReader(new MemoryStream(bytes));
            var error = Record.Exception(() => InputFrameCodec.Read(reader, new InputFrame()));
            // Record.Exception returns null when nothing is thrown, and null matches neither type,
            // so quietly accepting damaged bytes fails the test just as an unexpected exception
            // does.
            Assert.True(error is InvalidDataException or EndOfStreamException, $"{Convert.ToHexString(bytes)} gave {error?.GetType().Name ?? "no error"}");
        }
    }

    /// <summary>The frames as a recording writes them, each against the one before (the first against a blank frame).</summary>
    internal static byte[] Encode(IEnumerable<InputFrame> frames)
    {
        using var stream = new MemoryStream();
        // Disposing the writer flushes it before the bytes are taken, and leaveOpen leaves the
        // stream to its own using.
        using (var writer = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            // RoundTrip must start from this same state, DisplayWidth of 0 included. A first frame
            // read against a different start would keep wrong values wherever the writer saw no
            // difference.
            var previous = new InputFrame { DisplayWidth = 0 };
            foreach (var frame in frames)
            {
                InputFrameCodec.Write(writer, frame, previous);
                // The base moves on only after the write; moved earlier, each frame would be
                // compared with itself and its changes lost.
                previous.CopyFrom(frame);
            }
        }
        return stream.ToArray();
    }

    private static List<InputFrame> RoundTrip(List<InputFrame> frames)
    {
        using var stream = new MemoryStream(Encode(frames));
        using var reader = new BinaryReader(stream);
        var read = new List<InputFrame>();
        var state = new InputFrame { DisplayWidth = 0 };
        foreach (var _ in frames)
        {
            // Read changes the state in place and relies on what the last call left there, so the
            // state is kept across the loop and a copy is stored for each frame.
            InputFrameCodec.Read(reader, state);
            var copy = new InputFrame();
            copy.CopyFrom(state);
            read.Add(copy);
        }
        return read;
    }

    /// <summary>
    /// Floats are compared by their bits throughout. The lists are compared in order, so events or
    /// touches that come back rearranged count as different.
    /// </summary>
    internal static bool Same(InputFrame a, InputFrame b) =>
        a.Keys.SequenceEqual(b.Keys) && a.MouseButtons.SequenceEqual(b.MouseButtons)
        && a.MouseEvents.Select(e => (e.Button, e.Down, Bits(e.Position))).SequenceEqual(b.MouseEvents.Select(e => (e.Button, e.Down, Bits(e.Position))))
        && Bits(a.MousePosition) == Bits(b.MousePosition) && Bits(a.MouseDelta) == Bits(b.MouseDelta) && Bits(a.ScrollDelta) == Bits(b.ScrollDelta)
        && a.HasMouse == b.HasMouse && a.TypedText == b.TypedText
        && a.Touches.Select(t => (t.Id, Bits(t.Position), Bits(t.Previous), Bits(t.Start), t.Phase)).SequenceEqual(b.Touches.Select(t => (t.Id, Bits(t.Position), Bits(t.Previous), Bits(t.Start), t.Phase)))
        && a.GamepadConnected == b.GamepadConnected
        && a.GamepadAxes.Select(BitConverter.SingleToInt32Bits).SequenceEqual(b.GamepadAxes.Select(BitConverter.SingleToInt32Bits))
        && a.GamepadButtons.SequenceEqual(b.GamepadButtons)
        && (a.DisplayWidth, a.DisplayHeight, a.Focused) == (b.DisplayWidth, b.DisplayHeight, b.Focused);

    /// <summary>
    /// Plain float equality would fail here both ways: NaN is not equal to itself although its bits
    /// are, and 0 equals -0 although their bits differ.
    /// </summary>
    private static (int, int) Bits(Vec2 v) => (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y));
}
