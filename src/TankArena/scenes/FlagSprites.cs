using TankArena.Match;
using TankArena.Platform.UI;
using TankArena.Scenes.Content;

namespace TankArena.Scenes;

/// <summary>Flag pictures drawn from the flag design table; one list for the player, two for bots by name origin.</summary>
public static class FlagSprites
{
    public const int Width = 48;
    public const int Height = 32;

    // Drawn once per process (the pictures never change); Lazy keeps parallel test worlds on one array.
    private static readonly Lazy<Sprite[]> _all = new(() =>
        FlagDesigns.All.Select(d => Sprite.FromPixels(Width, Height, FlagDesigns.Render(d, Width, Height))).ToArray());

    /// <summary>Every flag in table order.</summary>
    public static Sprite[] All => _all.Value;

    public static void Assign(GameManager game)
    {
        var all = All;
        game.all_flags = all;
        game.m_flags_ar = FlagDesigns.ArabicWorld.Select(i => all[i]).ToArray();
        game.m_Flags_other = FlagDesigns.Other.Select(i => all[i]).ToArray();
    }
}
