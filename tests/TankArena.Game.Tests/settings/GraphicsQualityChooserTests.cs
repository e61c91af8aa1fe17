using TankArena.Platform.Core;
using TankArena.Platform.Rendering;
using TankArena.Platform.Services;
using TankArena.Settings;

namespace TankArena.Game.Tests.Settings;

public class GraphicsQualityChooserTests
{
    [Theory]
    [InlineData(0.004f, GraphicsQuality.High)]
    [InlineData(1f / 120f, GraphicsQuality.High)]
    [InlineData(0.0095f, GraphicsQuality.Medium)]
    [InlineData(1f / 60f, GraphicsQuality.Medium)] // a display that waits for its refresh
    [InlineData(1f / 55f, GraphicsQuality.Medium)]
    [InlineData(0.0185f, GraphicsQuality.Low)]
    [InlineData(0.1f, GraphicsQuality.Low)]
    public void The_level_follows_the_median_frame(float seconds, GraphicsQuality expected) =>
        Assert.Equal(expected, GraphicsQualityChooser.LevelFor(seconds));

    private static (World World, GameSettings Settings, UserSettings Store) Fresh()
    {
        var world = new World();
        var store = UserSettings.FromValues(Array.Empty<KeyValuePair<string, string>>());
        return (world, GameSettingsService.Register(world, store), store);
    }

    [Fact]
    public void The_loading_frames_are_left_out_and_the_median_of_the_next_ones_is_stored_once()
    {
        var (world, settings, store) = Fresh();
        var chooser = new GraphicsQualityChooser(settings);
        // A slow scene load, then fast frames with a few hiccups: the median keeps them out.
        for (int i = 0; i < GraphicsQualityChooser.SkippedFrames; i++) chooser.Observe(world, 0.5f);
        for (int i = 0; i < GraphicsQualityChooser.MeasuredFrames - 1; i++)
        {
            chooser.Observe(world, i % 10 == 0 ? 0.08f : 0.006f);
            Assert.Null(settings.GraphicsQuality);
        }
        chooser.Observe(world, float.NaN);

        Assert.True(chooser.Done);
        Assert.Equal(GraphicsQuality.High, settings.GraphicsQuality);
        Assert.Equal("high", store.Get("graphics_quality"));
        Assert.Equal(QualityProfile.High, RenderQuality.Of(world).Profile);
        // Measured once: later slow frames change nothing.
        for (int i = 0; i < 200; i++) chooser.Observe(world, 0.2f);
        Assert.Equal(GraphicsQuality.High, settings.GraphicsQuality);
    }

    [Fact]
    public void A_level_the_player_chose_while_it_measured_is_kept()
    {
        var (world, settings, _) = Fresh();
        var chooser = new GraphicsQualityChooser(settings);
        for (int i = 0; i < 50; i++) chooser.Observe(world, 0.1f);
        settings.GraphicsQuality = GraphicsQuality.High;
        for (int i = 0; i < 200; i++) chooser.Observe(world, 0.1f);

        Assert.Null(chooser.Chosen);
        Assert.Equal(GraphicsQuality.High, settings.GraphicsQuality);
    }
}
