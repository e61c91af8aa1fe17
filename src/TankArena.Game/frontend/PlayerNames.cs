using System.Globalization;
using System.Text;
using TankArena.Platform.Core;
using TankArena.Profile;

namespace TankArena.Frontend;

/// <summary>
/// What a typed player name may hold: it is drawn on the tank's name plate and inside rich-text lines
/// (feed, winner), so control characters and the tag brackets &lt; &gt; are dropped, blanks at the ends are
/// trimmed, and it is cut to <see cref="MaxLength"/> characters as the reader counts them.
/// </summary>
public static class PlayerNames
{
    public const int MaxLength = 20;

    public static string Clean(string? typed)
    {
        if (string.IsNullOrEmpty(typed)) return string.Empty;
        var kept = new StringBuilder(typed.Length);
        foreach (char c in typed)
            if (!char.IsControl(c) && c != '<' && c != '>') kept.Append(c);
        string text = kept.ToString().Trim();
        var elements = StringInfo.GetTextElementEnumerator(text);
        int count = 0;
        while (elements.MoveNext())
        {
            if (++count > MaxLength) return text[..elements.ElementIndex].TrimEnd();
        }
        return text;
    }

    /// <summary>Stores the cleaned name as "player_name" unless nothing is left of it; an empty field keeps the stored name.</summary>
    public static bool Store(World world, string? typed)
    {
        string name = Clean(typed);
        if (name.Length == 0) return false;
        if (name != (typed ?? "").Trim()) world.Log.Info($"The player name was trimmed to \"{name}\" (at most {MaxLength} characters, no control characters or tag brackets).");
        world.Preferences.SetString(ProfileKeys.PlayerName, name);
        return true;
    }
}
