using TankArena.Match;
using TankArena.Platform.Core;
using TankArena.Platform.UI;
using TankArena.Settings;

namespace TankArena.Tank;

/// <summary>
/// Shows the on-screen joystick and the FIRE button only to players who use them: in the Auto mode once a
/// touch, or a mouse press on the field, has been seen in this match; always or never in the other modes
/// (read every frame from <see cref="ControlSettings.TouchControls"/>, so a change in the settings shows at
/// once). Hiding only stops the drawing: a press still takes hold of the joystick, and the fire area keeps
/// taking presses.
/// </summary>
public sealed class TouchControlsPresenter : Component
{
    public GameManager m_Game = null!;

    /// <summary>The FIRE button's picture (the fire area itself stays, invisible, over the right half).</summary>
    public SceneObject? m_FireIcon;

    private readonly List<Graphic> _joystickGraphics = new();
    private bool _applied;

    /// <summary>True while the touch controls are drawn.</summary>
    public bool Shown { get; private set; }

    /// <summary>True once a touch or a mouse press on the field has been seen in this match.</summary>
    public bool TouchSeen { get; private set; }

    protected override void OnStart()
    {
        if (m_Game.m_Joystick is { } joystick) _joystickGraphics.AddRange(joystick.GetComponentsInChildren<Graphic>(includeInactive: true));
        Apply(Decide());
    }

    protected override void OnUpdate()
    {
        if (!TouchSeen && PointerOnField()) TouchSeen = true;
        Apply(Decide());
    }

    private bool Decide() => ControlSettings.TouchControls(World) switch
    {
        TouchControlsMode.Always => true,
        TouchControlsMode.Never => false,
        _ => TouchSeen,
    };

    private void Apply(bool shown)
    {
        if (_applied && shown == Shown) return;
        _applied = true;
        Shown = shown;
        foreach (var graphic in _joystickGraphics)
            if (!graphic.IsDestroyed) graphic.Enabled = shown;
        m_FireIcon?.SetActive(shown);
    }

    /// <summary>A finger on the screen, or a mouse press that lands on the field or the fire area rather than on another widget.</summary>
    private bool PointerOnField()
    {
        var input = World.Input;
        if (input.TouchCount > 0) return true;
        if (!input.GetMouseButtonDown(0)) return false;
        var hit = World.UI.Raycast(input.MousePosition);
        return hit is null || (m_Game.m_FireButton is { } fire && hit.Transform.IsChildOf(fire.Transform));
    }
}
