using TankArena.Platform.Core;
using TankArena.Platform.Input;
using TankArena.Platform.UI;

namespace TankArena.Frontend;

/// <summary>
/// Keyboard and pad shortcuts of the main menu: Left and Right choose the tank while no widget has the
/// keyboard focus (a focused name field keeps them for its caret; once a button has the focus they move it),
/// the pad's shoulder buttons choose the tank at any time, and Esc or the pad's East button puts the focus on
/// Exit, so Enter then asks to quit. While the Replays screen or a question is open the keys are theirs.
/// </summary>
public sealed class MenuKeys : Component
{
    public MenuHandler m_Chooser = null!;
    public Button? m_Exit;

    /// <summary>The question before quitting, which keeps the keys while it is open (and in the frame it closes).</summary>
    public ConfirmDialog? m_Confirm;

    /// <summary>The Replays screen, which keeps the keys while it is open.</summary>
    public ReplayMenu? m_Replays;

    protected override void OnUpdate()
    {
        if (m_Replays is { OwnsBackKey: true }) return;
        if (m_Confirm is { } confirm && (confirm.IsOpen || confirm.ClosedFrame == World.Time.FrameCount)) return;
        var navigation = World.UI.Navigation;
        if (navigation.BackPressed && m_Exit is not null) navigation.Select(m_Exit);
        var input = World.Input;
        if (input.GetGamepadButtonDown(GamepadButton.LeftShoulder)) m_Chooser.SelectPrev();
        else if (input.GetGamepadButtonDown(GamepadButton.RightShoulder)) m_Chooser.SelectNext();
        if (World.UI.FocusedField is not null || navigation.HasFocus) return;
        if (input.GetKeyDown(Key.Left)) m_Chooser.SelectPrev();
        else if (input.GetKeyDown(Key.Right)) m_Chooser.SelectNext();
    }
}

/// <summary>
/// Keyboard and pad shortcuts of the shop: Left and Right step through the tanks while no widget has the
/// keyboard focus, the pad's shoulder buttons at any time; Esc or the pad's East button closes the warning
/// or goes back to the menu; Ctrl+Shift+C sets the crown balance to 200 (a testing aid).
/// </summary>
public sealed class ShopKeys : Component
{
    public shop_buttons_manager m_Shop = null!;
    public string m_BackScene = "";

    protected override void OnUpdate()
    {
        var input = World.Input;
        var navigation = World.UI.Navigation;
        if (input.ControlHeld && input.ShiftHeld && input.GetKeyDown(Key.C)) m_Shop.mmmmmm();
        bool arrows = !navigation.HasFocus;
        if ((arrows && input.GetKeyDown(Key.Left)) || input.GetGamepadButtonDown(GamepadButton.LeftShoulder)) m_Shop.SelectPrev();
        else if ((arrows && input.GetKeyDown(Key.Right)) || input.GetGamepadButtonDown(GamepadButton.RightShoulder)) m_Shop.SelectNext();
        else if (navigation.BackPressed)
        {
            if (m_Shop.warning_ui.ActiveSelf) m_Shop.btn_desactivator();
            else m_Shop.back(m_BackScene);
        }
    }
}

/// <summary>
/// Keyboard shortcuts of the flag screen: holding Left or Right holds that arrow while no widget has the
/// keyboard focus; Esc or the pad's East button goes back.
/// </summary>
public sealed class FlagKeys : Component
{
    public button_flags m_Left = null!;
    public button_flags m_Right = null!;
    public string m_BackScene = "";

    private bool _leftHeld;
    private bool _rightHeld;

    protected override void OnUpdate()
    {
        var input = World.Input;
        bool arrows = !World.UI.Navigation.HasFocus;
        // Only changes are passed on, so a hold that starts on the focused arrow button is left alone.
        _leftHeld = Follow(m_Left, _leftHeld, arrows && input.GetKey(Key.Left));
        _rightHeld = Follow(m_Right, _rightHeld, arrows && input.GetKey(Key.Right));
        if (World.UI.Navigation.BackPressed) World.Scenes.Load(m_BackScene);
    }

    private static bool Follow(button_flags arrow, bool was, bool now)
    {
        if (now && !was) arrow.OnPointerDown();
        else if (!now && was) arrow.OnPointerUp();
        return now;
    }
}

/// <summary>Esc or the pad's East button presses this screen's back button (when it is shown and can be pressed).</summary>
public sealed class BackKey : Component
{
    public Button? m_Button;

    protected override void OnUpdate()
    {
        if (World.UI.Navigation.BackPressed && m_Button is { IsActiveAndEnabled: true, Interactable: true }) m_Button.Click();
    }
}
