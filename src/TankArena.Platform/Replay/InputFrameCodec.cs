/*
 * Turns a run of InputFrame values into a compact byte stream and back. Write compares a frame
 * with its predecessor and emits a mask and the parts that differ; Read applies those bytes to one
 * frame in place. Reading therefore has to start from the state the writer first compared against
 * and go through the frames in order, skipping none. The parts carry no tags or lengths of their
 * own, so both methods must visit them in the same order and agree on array sizes. Mouse events
 * and typed text belong to a single frame, while all other parts persist until a later frame
 * changes them.
 */
using TankArena.Platform.Input;
using TankArena.Platform.Maths;

namespace TankArena.Platform.Replay;

/// <summary>
/// Writes input frames as changes from the frame before: one byte says which parts changed and only those
/// follow, so an idle frame costs one byte. Floats are stored bit for bit, never rounded.
/// </summary>
public static class InputFrameCodec
{
    /// <summary>
    /// The bits of each frame's leading byte, declared in the order the parts are written. The
    /// numbers are part of the stream format, so renumbering them makes existing recordings
    /// unreadable. All eight bits are taken; a ninth part would need a wider mask.
    /// </summary>
    [Flags]
    private enum Parts : byte
    {
        None = 0,
        Keys = 1,
        MouseButtons = 2,
        MouseEvents = 4,
        Pointer = 8,
        Typed = 16,
        Touches = 32,
        Gamepad = 64,
        Display = 128,
    }

    /// <summary>Longest typed text, mouse-event list or touch list one frame may hold; more means a damaged stream.</summary>
    public const int MaxItemsPerFrame = 4096;

    /// <summary>
    /// Neither frame is modified, so the caller must copy frame into previous before the next call.
    /// If only the key at index 5 changes, to state 1, the output is four bytes: mask 1, change
    /// count 1, index 5, state 1.
    /// </summary>
    public static void Write(BinaryWriter writer, InputFrame frame, InputFrame previous)
    {
        ArgumentNullException.ThrowIfNull(writer);
        ArgumentNullException.ThrowIfNull(frame);
        ArgumentNullException.ThrowIfNull(previous);
        var parts = Parts.None;
        int keyChanges = Changes(frame.Keys, previous.Keys);
        if (keyChanges > 0) parts |= Parts.Keys;
        if (Changes(frame.MouseButtons, previous.MouseButtons) > 0) parts |= Parts.MouseButtons;
        // Tested for presence, not difference: two frames in a row with identical clicks must both
        // write them, because Read empties the list every frame. Typed text follows the same rule.
        if (frame.MouseEvents.Count > 0) parts |= Parts.MouseEvents;
        // The four pointer values share one bit, so a change in any of them writes all: three
        // vectors of 8 bytes and a flag, 25 bytes. A delta falling back to zero counts as a change
        // too.
        if (!Same(frame.MousePosition, previous.MousePosition) || !Same(frame.MouseDelta, previous.MouseDelta)
            || !Same(frame.ScrollDelta, previous.ScrollDelta) || frame.HasMouse != previous.HasMouse) parts |= Parts.Pointer;
        if (frame.TypedText.Length > 0) parts |= Parts.Typed;
        if (!SameTouches(frame, previous)) parts |= Parts.Touches;
        int axisMask = AxisMask(frame, previous);
        int buttonChanges = Changes(frame.GamepadButtons, previous.GamepadButtons);
        if (frame.GamepadConnected != previous.GamepadConnected || axisMask != 0 || buttonChanges > 0) parts |= Parts.Gamepad;
        if (frame.DisplayWidth != previous.DisplayWidth || frame.DisplayHeight != previous.DisplayHeight || frame.Focused != previous.Focused) parts |= Parts.Display;

        writer.Write((byte)parts);
        if ((parts & Parts.Keys) != 0) WriteChanges(writer, frame.Keys, previous.Keys, keyChanges);
        // Written whole and without a length; Read takes as many bytes as its own frame's array
        // holds.
        if ((parts & Parts.MouseButtons) != 0) writer.Write(frame.MouseButtons);
        if ((parts & Parts.MouseEvents) != 0)
        {
            writer.Write7BitEncodedInt(frame.MouseEvents.Count);
            foreach (var e in frame.MouseEvents)
            {
                // One byte carries the button, so only numbers from 0 to 255 come back unchanged.
                writer.Write((byte)e.Button);
                writer.Write(e.Down);
                Write(writer, e.Position);
            }
        }
        if ((parts & Parts.Pointer) != 0)
        {
            Write(writer, frame.MousePosition);
            Write(writer, frame.MouseDelta);
            Write(writer, frame.ScrollDelta);
            writer.Write(frame.HasMouse);
        }
        if ((parts & Parts.Typed) != 0) writer.Write(frame.TypedText);
        if ((parts & Parts.Touches) != 0)
        {
            writer.Write7BitEncodedInt(frame.Touches.Count);
            foreach (var t in frame.Touches)
            {
                writer.Write(t.Id);
                Write(writer, t.Position);
                Write(writer, t.Previous);
                Write(writer, t.Start);
                writer.Write((byte)t.Phase);
            }
        }
        if ((parts & Parts.Gamepad) != 0)
        {
            writer.Write(frame.GamepadConnected);
            // The mask tells Read which axes follow, in ascending order: if axes 0 and 2 changed
            // it is 5, followed by two floats. A byte has room for eight axes.
            writer.Write((byte)axisMask);
            for (int a = 0; a < frame.GamepadAxes.Length; a++)
                if ((axisMask & (1 << a)) != 0) writer.Write(frame.GamepadAxes[a]);
            // Written even with no button changes, as a single zero count, because Read expects a
            // count whenever the gamepad bit is set.
            WriteChanges(writer, frame.GamepadButtons, previous.GamepadButtons, buttonChanges);
        }
        if ((parts & Parts.Display) != 0)
        {
            writer.Write7BitEncodedInt(frame.DisplayWidth);
            writer.Write7BitEncodedInt(frame.DisplayHeight);
            writer.Write(frame.Focused);
        }
    }

    /// <summary>Turns <paramref name="frame"/>, which holds the frame before, into the next one; throws <see cref="InvalidDataException"/> on a damaged stream.</summary>
    public static void Read(BinaryReader reader, InputFrame frame)
    {
        ArgumentNullException.ThrowIfNull(reader);
        ArgumentNullException.ThrowIfNull(frame);
        // A part whose bit is clear keeps the value already in the frame. An exception further
        // down leaves the frame partly updated, so it cannot serve as the base for another read.
        var parts = (Parts)reader.ReadByte();
        if ((parts & Parts.Keys) != 0) ReadChanges(reader, frame.Keys);
        if ((parts & Parts.MouseButtons) != 0)
        {
            // This overload reports a short count instead of throwing, so the end of the stream
            // has to be detected here.
            if (reader.Read(frame.MouseButtons, 0, frame.MouseButtons.Length) != frame.MouseButtons.Length) throw new EndOfStreamException();
        }
        // Cleared before the bit is tested, since a clear bit means no events this frame, not the
        // same events again.
        frame.MouseEvents.Clear();
        if ((parts & Parts.MouseEvents) != 0)
        {
            int count = Count(reader);
            for (int i = 0; i < count; i++)
            {
                int button = reader.ReadByte();
                bool down = reader.ReadBoolean();
                frame.MouseEvents.Add(new MouseButtonEvent(button, down, ReadVec(reader)));
            }
        }
        if ((parts & Parts.Pointer) != 0)
        {
            frame.MousePosition = ReadVec(reader);
            frame.MouseDelta = ReadVec(reader);
            frame.ScrollDelta = ReadVec(reader);
            frame.HasMouse = reader.ReadBoolean();
        }
        frame.TypedText = (parts & Parts.Typed) != 0 ? reader.ReadString() : "";
        if (frame.TypedText.Length > MaxItemsPerFrame) throw new InvalidDataException("a frame types more text than a frame can");
        if ((parts & Parts.Touches) != 0)
        {
            // Cleared only inside this branch: a clear bit means the touches are unchanged, while
            // a set bit with a count of zero means none are left.
            frame.Touches.Clear();
            int count = Count(reader);
            for (int i = 0; i < count; i++)
            {
                int id = reader.ReadInt32();
                var position = ReadVec(reader);
                var previous = ReadVec(reader);
                var start = ReadVec(reader);
                byte phase = reader.ReadByte();
                // Canceled serves as the upper bound, so a phase numbered above it would be
                // refused.
                if (phase > (byte)TouchPhase.Canceled) throw new InvalidDataException($"touch phase {phase} is not one");
                frame.Touches.Add(new TouchRecord(id, position, previous, start, (TouchPhase)phase));
            }
        }
        if ((parts & Parts.Gamepad) != 0)
        {
            frame.GamepadConnected = reader.ReadBoolean();
            int axisMask = reader.ReadByte();
            // Any bit left after shifting out the known axes names one that does not exist. With
            // six axes, 63 >> 6 is 0 and passes, while 64 >> 6 is 1 and is refused.
            if (axisMask >> frame.GamepadAxes.Length != 0) throw new InvalidDataException("a gamepad axis out of range");
            for (int a = 0; a < frame.GamepadAxes.Length; a++)
                if ((axisMask & (1 << a)) != 0) frame.GamepadAxes[a] = reader.ReadSingle();
            ReadChanges(reader, frame.GamepadButtons);
        }
        if ((parts & Parts.Display) != 0)
        {
            frame.DisplayWidth = reader.Read7BitEncodedInt();
            frame.DisplayHeight = reader.Read7BitEncodedInt();
            frame.Focused = reader.ReadBoolean();
            if (frame.DisplayWidth < 1 || frame.DisplayHeight < 1) throw new InvalidDataException("a screen without pixels");
        }
    }

    private static int Changes(byte[] now, byte[] before)
    {
        int n = 0;
        for (int i = 0; i < now.Length; i++) if (now[i] != before[i]) n++;
        return n;
    }

    private static void WriteChanges(BinaryWriter writer, byte[] now, byte[] before, int changes)
    {
        // The count must come from Changes on the same two arrays, or Read loses its place in the
        // stream. Each entry is an absolute index and the new state, not a difference.
        writer.Write7BitEncodedInt(changes);
        for (int i = 0; i < now.Length; i++)
        {
            if (now[i] == before[i]) continue;
            writer.Write7BitEncodedInt(i);
            writer.Write(now[i]);
        }
    }

    private static void ReadChanges(BinaryReader reader, byte[] values)
    {
        int count = reader.Read7BitEncodedInt();
        if (count < 0 || count > values.Length) throw new InvalidDataException("more changes than there are keys");
        for (int c = 0; c < count; c++)
        {
            int i = reader.Read7BitEncodedInt();
            if (i < 0 || i >= values.Length) throw new InvalidDataException($"key or button {i} is not one");
            byte value = reader.ReadByte();
            if (value > 15) throw new InvalidDataException($"button state {value} is not one");
            values[i] = value;
        }
    }

    private static int Count(BinaryReader reader)
    {
        int count = reader.Read7BitEncodedInt();
        if (count < 0 || count > MaxItemsPerFrame) throw new InvalidDataException($"a frame with {count} events");
        return count;
    }

    private static int AxisMask(InputFrame frame, InputFrame previous)
    {
        int mask = 0;
        // Compared by bits, as in Same, so an unchanged NaN is not rewritten every frame.
        for (int a = 0; a < frame.GamepadAxes.Length; a++)
            if (BitConverter.SingleToInt32Bits(frame.GamepadAxes[a]) != BitConverter.SingleToInt32Bits(previous.GamepadAxes[a])) mask |= 1 << a;
        return mask;
    }

    /// <summary>
    /// Compares position by position, so the same touches in another order count as changed and are
    /// written again.
    /// </summary>
    private static bool SameTouches(InputFrame frame, InputFrame previous)
    {
        if (frame.Touches.Count != previous.Touches.Count) return false;
        for (int i = 0; i < frame.Touches.Count; i++)
        {
            var (a, b) = (frame.Touches[i], previous.Touches[i]);
            if (a.Id != b.Id || a.Phase != b.Phase || !Same(a.Position, b.Position) || !Same(a.Previous, b.Previous) || !Same(a.Start, b.Start)) return false;
        }
        return true;
    }

    /// <summary>
    /// Plain float equality would treat 0 and -0 as equal and lose the sign on replay.
    /// </summary>
    private static bool Same(Vec2 a, Vec2 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y);

    private static void Write(BinaryWriter writer, Vec2 v)
    {
        writer.Write(v.X);
        writer.Write(v.Y);
    }

    /// <summary>
    /// C# evaluates arguments left to right, so X is read before Y, matching Write.
    /// </summary>
    private static Vec2 ReadVec(BinaryReader reader) => new(reader.ReadSingle(), reader.ReadSingle());
}
