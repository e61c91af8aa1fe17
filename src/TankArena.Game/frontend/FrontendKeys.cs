using TankArena.Platform.Core;
using TankArena.Platform.Input;

namespace TankArena.Frontend;

/// <summary>
/// Keyboard shortcuts of the main menu: Left and Right choose the tank, unless the name field has the
/// keyboard (then they move its caret).
/// </summary>
public sealed class MenuKeys : Component
{
    public MenuHandler m_Chooser = null!;

    protected override void OnUpdate()
    {
        if (World.UI.FocusedField is not null) return;
        var input = World.Input;
        if (input.GetKeyDown(Key.Left)) m_Chooser.SelectPrev();
        else if (input.GetKeyDown(Key.Right)) m_Chooser.SelectNext();
    }
}

/// <summary>
/// Keyboard shortcuts of the shop: Left and Right step through the tanks, Escape goes back to the menu, and
/// Ctrl+Shift+C sets the crown balance to 200 (a testing aid).
/// </summary>
public sealed class ShopKeys : Component
{
    public shop_buttons_manager m_Shop = null!;
    public string m_BackScene = "";

    protected override void OnUpdate()
    {
        var input = World.Input;
        if (input.ControlHeld && input.ShiftHeld && input.GetKeyDown(Key.C)) m_Shop.mmmmmm();
        if (input.GetKeyDown(Key.Left)) m_Shop.SelectPrev();
        else if (input.GetKeyDown(Key.Right)) m_Shop.SelectNext();
        else if (input.GetKeyDown(Key.Escape))
        {
            if (m_Shop.warning_ui.ActiveSelf) m_Shop.btn_desactivator();
            else m_Shop.back(m_BackScene);
        }
    }
}

/// <summary>Keyboard shortcuts of the flag screen: holding Left or Right holds that arrow; Escape goes back.</summary>
public sealed class FlagKeys : Component
{
    public button_flags m_Left = null!;
    public button_flags m_Right = null!;
    public string m_BackScene = "";

    protected override void OnUpdate()
    {
        var input = World.Input;
        if (input.GetKeyDown(Key.Left)) m_Left.OnPointerDown();
        if (input.GetKeyUp(Key.Left)) m_Left.OnPointerUp();
        if (input.GetKeyDown(Key.Right)) m_Right.OnPointerDown();
        if (input.GetKeyUp(Key.Right)) m_Right.OnPointerUp();
        if (input.GetKeyDown(Key.Escape)) World.Scenes.Load(m_BackScene);
    }
}
