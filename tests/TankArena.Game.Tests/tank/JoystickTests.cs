/*
 * Drives the on-screen TouchJoystick of a running battle through its press, drag and release calls
 * and reads back its axes and holding state. Playing supplies the battle and the stick, and At
 * builds the pointer events. The drag tests press first, then write m_FedPosition, then call Drag,
 * which takes the knob's place from that field.
 */
using TankArena.Game.Tests.Match;
using TankArena.Platform.Maths;
using TankArena.Platform.UI;
using TankArena.Tank;

namespace TankArena.Game.Tests.Tank;

public class JoystickTests
{
    /// <summary>
    /// The caller owns the returned battle and must dispose it, which the tests do through a using
    /// variable.
    /// </summary>
    private static (BattleFixture battle, TouchJoystick stick) Playing()
    {
        var battle = new BattleFixture();
        battle.StartPlay();
        return (battle, battle.Game.m_Joystick.GetComponent<TouchJoystick>()!);
    }

    private static PointerEventData At(Vec3 p, int id = 0) => new(id) { Position = new Vec2(p.X, p.Y) };

    [Fact]
    public void A_drag_past_the_radius_stays_on_the_circle_with_axes_of_combined_length_5()
    {
        var (battle, stick) = Playing();
        using var _ = battle;
        var home = stick.Transform.Position;
        stick.Press(At(home));
        // The offset is 500 units long, far past the rim. Its negative Y must read as a positive
        // Vertical, so up on the stick is towards smaller Y.
        stick.m_FedPosition = stick.RestPoint + new Vec3(300f, -400f, 0f);
        stick.Drag(At(home));
        float length = MathF.Sqrt(stick.Horizontal * stick.Horizontal + stick.Vertical * stick.Vertical);
        Assert.Equal(5f, length, 3);
        Assert.True(stick.Horizontal > 0f && stick.Vertical > 0f, "right and up");
    }

    [Fact]
    public void A_second_press_is_ignored_and_another_pointers_release_still_frees_the_stick()
    {
        var (battle, stick) = Playing();
        using var _ = battle;
        var home = stick.Transform.Position;
        stick.Press(At(home, id: 3));
        stick.Press(At(home + new Vec3(50f, 0f, 0f), id: 4));
        Assert.Equal(3, stick.lastId);
        // Pointer 4 never took the stick, yet its release sets isFree, while lastId goes on naming
        // pointer 3.
        stick.Release(At(home, id: 4));
        Assert.True(stick.isFree);
        Assert.Equal(3, stick.lastId);
    }

    [Fact]
    public void A_released_stick_glides_home_and_snaps_onto_the_rest_point()
    {
        var (battle, stick) = Playing();
        using var _ = battle;
        var home = stick.Transform.Position;
        stick.Press(At(home));
        stick.m_FedPosition = stick.RestPoint + new Vec3(30f, 0f, 0f);
        stick.Drag(At(home));
        stick.Release(At(home));
        // Three seconds leave time for the glide to end. isFree turns false again only on arrival,
        // and both axes must then be exactly zero, not merely small.
        battle.Host.StepSeconds(3f);
        Assert.False(stick.isFree);
        Assert.Equal(0f, stick.Horizontal);
        Assert.Equal(0f, stick.Vertical);
    }
}
