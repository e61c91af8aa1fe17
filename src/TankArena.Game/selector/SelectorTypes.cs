using System.Globalization;

namespace TankArena.Selector;

/// <summary>How the selector stands its items: round a turntable, or along a rail.</summary>
public enum SelectorType
{
    Circular = 0,
    Linear = 1,
}

/// <summary>What a click on the item already in front does.</summary>
public enum ActionOnCLick
{
    ChangeMaterial = 0,
    PlayAnimation = 1,
    SelectSelected = 2,
}

/// <summary>The words the selector writes into its labels and the log.</summary>
public static class SelectorTexts
{
    public const string ItemNameLabel = "TextItemSelected";
    public const string ItemDataLabel = "ItemData";
    public const string CoinsLabel = "TotalCoins";
    public const string LevelLabel = "TextLevel";
    public const string SelectorCanvas = "CanvasSelector";

    public const string LabelsMissing = "TextGUI not found";
    public const string NoRenderer = "No Renderer Found";
    public const string UnlockFirstOnClick = "Unlock First";
    public const string UnlockFirstOnSelect = "Unlock first";
    public const string NotEnoughCoins = "Not enough coins";
    public const string AlreadyOwned = "Already Owned";

    public static string Level(int level) => "LVL " + level.ToString(CultureInfo.InvariantCulture);

    public static string Coins(int coins) => "$" + coins.ToString(CultureInfo.InvariantCulture);

    /// <summary>The four blanks keep the price apart from the level on one line.</summary>
    public static string AvailableAt(int level, int price) => "Available at level " + level.ToString(CultureInfo.InvariantCulture) + "    $" + price.ToString(CultureInfo.InvariantCulture);
}
