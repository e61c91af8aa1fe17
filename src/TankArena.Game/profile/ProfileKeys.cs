using System.Globalization;

namespace TankArena.Profile;

/// <summary>The keys of the player's profile in the preferences store; they are its on-disk format.</summary>
public static class ProfileKeys
{
    public const string PlayerName = "player_name";
    public const string TankId = "tankId";
    public const string PlayerFlagIndex = "player_flag_index";
    public const string AllCrowns = "all_crowns";
    public const string SelectedCar = "selected_car";
    public const string AccumulatedScore = "gScore";

    /// <summary>Ownership of tank <paramref name="index"/>: "0_purchased", "12_purchased".</summary>
    public static string Purchased(int index) => index.ToString(CultureInfo.InvariantCulture) + "_purchased";
}
