using TankArena.Platform.Core;
using TankArena.Platform.UI;

namespace TankArena.Selector;

/// <summary>The captions that follow the selector's state: the price on the buy button and the click action.</summary>
public sealed class SelectorDemoCaptions : Component
{
    public SelectorManager? Manager;
    public Label? BuyCaption;
    public Label? ClickCaption;

    protected override void OnLateUpdate()
    {
        if (Manager is null) return;
        var item = Manager.CurrentItem;
        if (BuyCaption is not null && item is not null)
            BuyCaption.Text = item.Locked ? "BUY  " + SelectorTexts.Coins(item.value) : "OWNED";
        if (ClickCaption is not null)
            ClickCaption.Text = Manager.Onclick switch
            {
                ActionOnCLick.PlayAnimation => "CLICK: ANIMATE",
                ActionOnCLick.SelectSelected => "CLICK: CHOOSE",
                _ => "CLICK: COLOUR",
            };
    }
}

/// <summary>Names the chosen item on the menu shown after choosing.</summary>
public sealed class ChosenItemCaption : Component
{
    public GameManagere? Globals;
    public Label? Caption;

    protected override void OnLateUpdate()
    {
        if (Caption is not null) Caption.Text = Globals?.ItemSelected?.Name ?? "";
    }
}
