using TankArena.Platform.UI;
using TankArena.Scenes.Content;

namespace TankArena.Scenes;

/// <summary>Flag pictures drawn from the flag design table; one list for the player, two for bots by name origin.</summary>
public static class FlagSprites
{
    // The flag screen shows a flag 480 × 320: drawn at half that, the upscale stays sharp, and the
    // window's mipmaps keep the small health-bar flags clean.
    public const int Width = 240;
    public const int Height = 160;

    // Drawn once per process (the pictures never change); Lazy keeps parallel test worlds on one array.
    private static readonly Lazy<Sprite[]> _all = new(() => RenderAll(Width, Height));

    /// <summary>Every flag in table order.</summary>
    public static Sprite[] All => _all.Value;

    /// <summary>The flags for bots named from the Arabic names list.</summary>
    public static Sprite[] ArabicWorld() => FlagDesigns.ArabicWorld.Select(i => All[i]).ToArray();

    /// <summary>The flags for bots named from the English names list.</summary>
    public static Sprite[] Other() => FlagDesigns.Other.Select(i => All[i]).ToArray();

    // A match shows ten flags and the flag screen one at a time: each picture is drawn when first shown.
    private static Sprite[] RenderAll(int width, int height) =>
        FlagDesigns.All.Select(d => Sprite.Deferred(width, height, () => FlagDesigns.Render(d, width, height), d.Name)).ToArray();
}
