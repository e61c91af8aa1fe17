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
    public void Each_library_references_only_the_projects_it_may_use(Type anyType, string[] allowed)
    {
        var ours = anyType.Assembly.GetReferencedAssemblies()
            .Select(a => a.Name!)
            .Where(name => name.StartsWith("TankArena", StringComparison.Ordinal) || name.StartsWith("Raylib", StringComparison.Ordinal))
            .OrderBy(name => name, StringComparer.Ordinal);
        Assert.Equal(allowed, ours);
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
