/*
 * Tests what InputState reports frame by frame when SimulatedInput feeds it. The calls on the
 * simulated input queue up actions, with NextFrame separating one frame's actions from the next,
 * and each HeadlessHost.Step plays one frame of the queue. The tests therefore queue a sequence
 * first, then step and read World.Input after every step.
 */
using TankArena.Platform.Core;
using TankArena.Platform.Input;
using TankArena.Platform.Maths;

namespace TankArena.Platform.Tests.Input;

public class InputStateTests
{
    /// <summary>
    /// The input is attached to the host's own world, so stepping the host plays the queue.
    /// </summary>
    private static (HeadlessHost host, SimulatedInput input) Make()
    {
        var host = new HeadlessHost();
        return (host, SimulatedInput.Attach(host.World));
    }

    [Fact]
    public void A_touch_goes_through_its_phases_with_per_frame_movement_and_then_disappears()
    {
        var (host, sim) = Make();
        var input = host.World.Input;
        // The two NextFrame calls in a row leave frame 2 without actions, which is what makes the
        // touch Stationary there.
        sim.BeginTouch(4, new Vec2(100, 100))
            .NextFrame()
            .NextFrame().MoveTouch(4, new Vec2(110, 95))
            .NextFrame().MoveTouch(4, new Vec2(112, 95))
            .NextFrame().EndTouch(4, new Vec2(112, 95));

        var seen = new List<(TouchPhase, Vec2)>();
        for (int i = 0; i < 6; i++)
        {
            host.Step();
            // A phase of -1 stands for a frame without a touch, so the list keeps one entry per
            // frame.
            if (input.TouchCount > 0) seen.Add((input.Touches[0].Phase, input.Touches[0].DeltaPosition));
            else seen.Add(((TouchPhase)(-1), Vec2.Zero));
        }
        // Movement is counted from the frame before, not from the start: 110,95 to 112,95 gives
        // 2,0. The end comes at the same place and so has none.
        Assert.Equal(new[]
        {
            (TouchPhase.Began, Vec2.Zero),
            (TouchPhase.Stationary, Vec2.Zero),
            (TouchPhase.Moved, new Vec2(10, -5)),
            (TouchPhase.Moved, new Vec2(2, 0)),
            (TouchPhase.Ended, Vec2.Zero),
            ((TouchPhase)(-1), Vec2.Zero),
        }, seen);
    }

    [Fact]
    public void A_tap_within_one_frame_is_seen_beginning_and_then_ending()
    {
        var (host, sim) = Make();
        // Both actions fall in one frame. A touch has one phase at a time, so the end is held back
        // to the next step, where nothing else is queued.
        sim.BeginTouch(0, new Vec2(5, 5)).EndTouch(0, new Vec2(5, 5));
        host.Step();
        Assert.Equal(TouchPhase.Began, host.World.Input.Touches.Single().Phase);
        host.Step();
        Assert.Equal(TouchPhase.Ended, host.World.Input.Touches.Single().Phase);
        host.Step();
        Assert.Equal(0, host.World.Input.TouchCount);
    }

    [Fact]
    public void The_mouse_never_shows_up_as_a_touch()
    {
        var (host, sim) = Make();
        // Press, move and release take one frame each, matching the three steps below.
        sim.PressMouse(new Vec2(300, 200)).NextFrame().MoveMouse(new Vec2(320, 200)).NextFrame().ReleaseMouse();
        for (int i = 0; i < 3; i++)
        {
            host.Step();
            Assert.Equal(0, host.World.Input.TouchCount);
        }
    }

    [Fact]
    public void Button_and_key_edges_last_one_frame_and_a_press_and_release_in_one_frame_show_both()
    {
        var (host, sim) = Make();
        var input = host.World.Input;
        // The empty second frame shows the button and key held with neither edge set.
        sim.PressMouse(new Vec2(1, 1)).PressKey(Key.Left).NextFrame().NextFrame().ReleaseKey(Key.Left).ReleaseMouse();
        host.Step();
        Assert.True(input.GetMouseButtonDown(0) && input.GetMouseButton(0) && !input.GetMouseButtonUp(0));
        Assert.True(input.GetKeyDown(Key.Left) && input.GetKey(Key.Left));
        host.Step();
        Assert.True(!input.GetMouseButtonDown(0) && input.GetMouseButton(0));
        Assert.True(!input.GetKeyDown(Key.Left) && input.GetKey(Key.Left));
        host.Step();
        Assert.True(input.GetMouseButtonUp(0) && !input.GetMouseButton(0));
        Assert.True(input.GetKeyUp(Key.Left) && !input.GetKey(Key.Left));

        // Unlike a touch, a button has separate flags for its edges, so down and up can both be
        // true in the frame while the button is not held.
        sim.PressMouse(new Vec2(1, 1)).ReleaseMouse();
        host.Step();
        Assert.True(input.GetMouseButtonDown(0) && input.GetMouseButtonUp(0) && !input.GetMouseButton(0));
        host.Step();
        Assert.False(input.GetMouseButtonDown(0) || input.GetMouseButtonUp(0));
    }

    [Fact]
    public void Typed_text_belongs_to_its_frame()
    {
        var (host, sim) = Make();
        // Both pieces typed in frame 1 are joined, and frame 2 has no typing, so old text must be
        // gone by then.
        sim.Type("ab").Type("c").NextFrame().NextFrame().Type("d");
        host.Step();
        Assert.Equal("abc", host.World.Input.TypedText);
        host.Step();
        Assert.Equal("", host.World.Input.TypedText);
        host.Step();
        Assert.Equal("d", host.World.Input.TypedText);
    }

    [Fact]
    public void Gamepad_readings_are_clamped_and_vanish_with_the_pad()
    {
        var (host, sim) = Make();
        var input = host.World.Input;
        // The values lie outside the range on purpose: a stick stops at 1, and a trigger, which
        // has no negative side, stops at 0.
        sim.ConnectGamepad().SetGamepadAxis(GamepadAxis.LeftY, 3f).SetGamepadAxis(GamepadAxis.RightTrigger, -1f)
            .PressGamepadButton(GamepadButton.South);
        host.Step();
        Assert.Equal(1f, input.GetGamepadAxis(GamepadAxis.LeftY));
        Assert.Equal(0f, input.GetGamepadAxis(GamepadAxis.RightTrigger));
        Assert.True(input.GetGamepadButtonDown(GamepadButton.South));
        // South is still held here, so it must read as up because the pad has gone and not because
        // it was released.
        sim.ConnectGamepad(false);
        host.Step();
        Assert.Equal(0f, input.GetGamepadAxis(GamepadAxis.LeftY));
        Assert.False(input.GetGamepadButton(GamepadButton.South));
    }

    [Fact]
    public void The_screen_size_comes_from_the_display()
    {
        var host = new HeadlessHost();
        host.World.Display.Width = 800;
        host.World.Display.Height = 480;
        Assert.Equal((800, 480), (host.World.Input.ScreenWidth, host.World.Input.ScreenHeight));
    }
}
