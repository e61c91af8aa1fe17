/*
 * Checks that InputState.CopyTo and Restore carry a frame of input from one state to another
 * through an InputFrame. The first test fills a source with as many kinds of input as it can,
 * restores the copy into a target that holds other input, and compares what the two report. The
 * second calls BeginFrame after a restore, since the next frame must build on the restored one.
 */
using TankArena.Platform.Input;
using TankArena.Platform.Maths;

namespace TankArena.Platform.Tests.Input;

/// <summary>What a replay records of a frame's input and writes back: everything the game can read, exactly.</summary>
public class InputSnapshotTests
{
    [Fact]
    public void A_restored_frame_reads_exactly_like_the_recorded_one()
    {
        var source = new InputState();
        // The first frame sets up what is already held when the recorded one begins, so that the
        // copy must tell held input from newly pressed input.
        source.BeginFrame(1);
        source.SetKey(Key.W, true);
        source.SetKey(Key.Space, true);
        source.TouchDown(3, new Vec2(50, 60));
        source.SetGamepadConnected(true);
        source.SetGamepadAxis(GamepadAxis.LeftX, -0.37f);
        source.SetGamepadButton(GamepadButton.South, true);
        source.BeginFrame(2);
        // A key tapped within the frame, a click within the frame, a repeat, typed text, a moved finger and wheel.
        source.SetKey(Key.E, true);
        // Leaves E up, but with both its down and up edges set in this frame, which the held state
        // alone could not show.
        source.SetKey(Key.E, false);
        source.SetKeyRepeat(Key.W);
        source.SetKey(Key.Space, false);
        source.SetMousePosition(new Vec2(10, 20));
        source.SetMouseButton(0, true);
        // Moving between press and release gives the two button events different places, 10,20 and
        // 12,24.
        source.SetMousePosition(new Vec2(12, 24));
        source.SetMouseButton(0, false);
        source.AddScroll(new Vec2(0, 1));
        source.AddTypedText("ab");
        source.TouchMove(3, new Vec2(55, 61));
        source.TouchDown(4, new Vec2(700, 300));
        source.SetGamepadButton(GamepadButton.South, false);

        var frame = new InputFrame();
        source.CopyTo(frame);
        var target = new InputState();
        // The target starts with another frame number, a held key and a finger of its own, all of
        // which the restore must replace and not merge.
        target.BeginFrame(9);
        target.SetKey(Key.Q, true);
        target.TouchDown(8, new Vec2(1, 1));
        target.Restore(frame);

        // Covers the whole enum, so Q, held in the target but not in the source, is compared as
        // well.
        foreach (var key in Enum.GetValues<Key>())
        {
            Assert.Equal(source.GetKey(key), target.GetKey(key));
            Assert.Equal(source.GetKeyDown(key), target.GetKeyDown(key));
            Assert.Equal(source.GetKeyUp(key), target.GetKeyUp(key));
            Assert.Equal(source.GetKeyRepeated(key), target.GetKeyRepeated(key));
        }
        for (int b = 0; b < 3; b++)
            Assert.Equal((source.GetMouseButton(b), source.GetMouseButtonDown(b), source.GetMouseButtonUp(b)), (target.GetMouseButton(b), target.GetMouseButtonDown(b), target.GetMouseButtonUp(b)));
        Assert.Equal(source.MouseButtonEvents, target.MouseButtonEvents);
        Assert.Equal((source.MousePosition, source.MouseDelta, source.ScrollDelta, source.HasMouse), (target.MousePosition, target.MouseDelta, target.ScrollDelta, target.HasMouse));
        Assert.Equal("ab", target.TypedText);
        Assert.Equal(source.Touches, target.Touches);
        // Finger 3 began at 50,60 in the earlier frame and is now at 55,61, so its start cannot be
        // worked out from the recorded frame's position.
        Assert.Equal(source.Touches.Select(t => t.StartPosition), target.Touches.Select(t => t.StartPosition));
        Assert.True(target.IsGamepadConnected);
        // Compared without tolerance: the axis must come back as exactly the same float.
        Assert.Equal(-0.37f, target.GetGamepadAxis(GamepadAxis.LeftX));
        Assert.True(target.GetGamepadButtonUp(GamepadButton.South));
        Assert.False(target.GetKey(Key.Q));
    }

    [Fact]
    public void The_frame_after_a_restore_rolls_on_from_it_as_a_device_frame_would()
    {
        var frame = new InputFrame();
        var source = new InputState();
        source.BeginFrame(1);
        source.TouchDown(1, new Vec2(5, 5));
        source.SetKey(Key.A, true);
        source.CopyTo(frame);

        var target = new InputState();
        target.BeginFrame(1);
        target.Restore(frame);
        // Nothing is fed in after this, so what follows comes from the restored frame alone.
        target.BeginFrame(2);

        Assert.True(target.GetKey(Key.A));
        Assert.False(target.GetKeyDown(Key.A));
        // The finger was in its first frame when recorded and has not moved since, so it goes on
        // to Stationary.
        Assert.Equal(TouchPhase.Stationary, Assert.Single(target.Touches).Phase);
    }
}
