using TankArena.Desktop;
using TankArena.Match;
using TankArena.Platform.Core;

namespace TankArena.Tests;

/// <summary>
/// The project references are the layout's rules: the engine sees nothing of ours, and the game sees the
/// engine only, so a Raylib call in game code cannot compile. These checks catch a reference added back.
/// </summary>
public class LayoutTests
{
    [Theory]
    [InlineData(typeof(World), new string[0])]
    [InlineData(typeof(GameManager), new[] { "TankArena.Platform" })]
    [InlineData(typeof(DesktopHost), new[] { "Raylib-cs", "TankArena.Platform" })]
    [InlineData(typeof(TankArena.NetLink.LiteNetLink), new[] { "LiteNetLib", "TankArena.Platform" })]
    public void Each_library_references_only_the_projects_it_may_use(Type anyType, string[] allowed)
    {
        var ours = anyType.Assembly.GetReferencedAssemblies()
            .Select(a => a.Name!)
            .Where(name => name.StartsWith("TankArena", StringComparison.Ordinal) || name.StartsWith("Raylib", StringComparison.Ordinal)
                || name.StartsWith("LiteNetLib", StringComparison.Ordinal))
            .OrderBy(name => name, StringComparer.Ordinal);
        Assert.Equal(allowed, ours);
    }

    /// <summary>
    /// Adverts, the device's location, geocoding and the list of kept replays are the product's, not the engine's:
    /// the game and the head own them, so the engine layer names none of them (nested and generated types too).
    /// </summary>
    [Fact]
    public void The_engine_layer_names_no_product_service()
    {
        string[] productWords = ["Advert", "Interstitial", "Location", "Geocod", "Geoloc", "ReplayShelf", "ReplayEntry"];
        var named = typeof(World).Assembly.GetTypes()
            .Select(t => t.FullName!)
            .Where(name => productWords.Any(word => name.Contains(word, StringComparison.Ordinal)))
            .Order(StringComparer.Ordinal)
            .ToList();
        Assert.Empty(named);
    }

    [Fact]
    public void The_gallery_is_a_development_scene_of_the_executable()
    {
        using var host = new Support.TestHost();
        GameHost.RegisterScenes(host.World);
        Assert.NotNull(host.World.Scenes.Find("gallery"));
        Assert.Null(typeof(GameManager).Assembly.GetType("TankArena.DevTools.GalleryScene"));
    }
}
