using TankArena.Platform.Core;
using TankArena.Platform.UI;
using TankArena.Profile;

namespace TankArena.Frontend;

/// <summary>
/// What a typed player name may hold: it is drawn on the tank's name plate and inside rich-text lines
/// (feed, winner), so it is cleaned as any one-line text from outside (see <see cref="SingleLineText"/>), the tag
/// brackets &lt; &gt; are dropped, and it is cut to <see cref="MaxLength"/> characters as the reader counts them.
/// </summary>
public static class PlayerNames
{
    public const int MaxLength = 20;

    public static string Clean(string? typed) => SingleLineText.Clean(typed, MaxLength, dropTagBrackets: true);

    /// <summary>Stores the cleaned name as "player_name" unless nothing is left of it; an empty field keeps the stored name.</summary>
    public static bool Store(World world, string? typed)
    {
        string name = Clean(typed);
        if (name.Length == 0) return false;
        var prefs = world.Preferences;
        // Every way out of the menu stores the name; only the first one has anything to do.
        if (prefs.GetString(ProfileKeys.PlayerName, "") == name) return true;
        // The name itself stays out of the log: it is the player's own text, of any length.
        if (name != (typed ?? "").Trim())
            world.Log.Info($"The typed player name was trimmed before it was stored (at most {MaxLength} characters; no control characters, direction overrides, tag brackets or stacked accents).");
        prefs.SetString(ProfileKeys.PlayerName, name);
        return true;
    }
}
