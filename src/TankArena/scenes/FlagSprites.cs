using TankArena.Match;
using TankArena.Platform.UI;
using TankArena.Scenes.Content;

namespace TankArena.Scenes;

/// <summary>Flag pictures drawn from the flag design table; one list for the player, two for bots by name origin.</summary>
public static class FlagSprites
{
    public const int Width = 48;
    public const int Height = 32;

    private static Sprite[]? _all;

    /// <summary>Every flag in table order (drawn once per process: the pictures never change).</summary>
    public static Sprite[] All => _all ??= FlagDesigns.All.Select(d => Sprite.FromPixels(Width, Height, FlagDesigns.Render(d, Width, Height))).ToArray();

    public static void Assign(GameManager game)
    {
        var all = All;
        game.all_flags = all;
        game.m_flags_ar = FlagDesigns.ArabicWorld.Select(i => all[i]).ToArray();
        game.m_Flags_other = FlagDesigns.Other.Select(i => all[i]).ToArray();
    }
}
