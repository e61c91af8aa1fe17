using TankArena.Match;
using TankArena.Platform.UI;
using TankArena.Scenes.Content;

namespace TankArena.Scenes;

/// <summary>
/// Flag pictures drawn from the flag design table; one list for the player, two for bots by name origin.
/// The battle's small flags and the flag screen's large ones are the same designs in the same order.
/// </summary>
public static class FlagSprites
{
    public const int Width = 48;
    public const int Height = 32;

    // The flag screen shows one flag 480 × 320 on screen: drawn at half that, the upscale stays sharp.
    public const int LargeWidth = 240;
    public const int LargeHeight = 160;

    // Drawn once per process (the pictures never change); Lazy keeps parallel test worlds on one array.
    private static readonly Lazy<Sprite[]> _all = new(() => RenderAll(Width, Height));
    private static readonly Lazy<Sprite[]> _large = new(() => RenderAll(LargeWidth, LargeHeight));

    /// <summary>Every flag in table order, sized for the health bar.</summary>
    public static Sprite[] All => _all.Value;

    /// <summary>Every flag in table order, sized for the flag screen.</summary>
    public static Sprite[] Large => _large.Value;

    public static void Assign(GameManager game)
    {
        var all = All;
        game.all_flags = all;
        game.m_flags_ar = FlagDesigns.ArabicWorld.Select(i => all[i]).ToArray();
        game.m_Flags_other = FlagDesigns.Other.Select(i => all[i]).ToArray();
    }

    private static Sprite[] RenderAll(int width, int height)
    {
        var designs = FlagDesigns.All;
        var sprites = new Sprite[designs.Count];
        // Each flag is independent; spreading them keeps the scene load short.
        Parallel.For(0, sprites.Length, i => sprites[i] = Sprite.FromPixels(width, height, FlagDesigns.Render(designs[i], width, height)));
        return sprites;
    }
}
