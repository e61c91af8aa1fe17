using TankArena.Platform.Core;
using TankArena.Presentation;
using TankArena.Scenes;

namespace TankArena.Game.Tests.Presentation;

/// <summary>A battle nobody watches builds none of what only shows: it made headless matches three-quarters slower.</summary>
public class UnwatchedBattleTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Only_a_watched_battle_builds_the_scenery_plates_markers_hit_feedback_and_effects(bool skipsCosmetics)
    {
        var host = new HeadlessHost(seed: 5, frameSeconds: 1f / 60f, skipCosmetics: skipsCosmetics);
        GameScenes.RegisterAll(host.World);
        Assert.True(host.World.Scenes.LoadNow(GameScenes.BattleIndex));
        host.Step(2);
        bool built = !skipsCosmetics;
        Assert.Equal(built, host.World.FindFirst<OccluderFade>() is not null);
        Assert.Equal(built, host.World.FindFirst<PlateLayout>() is not null);
        Assert.Equal(built, host.World.FindFirst<OffscreenMarkers>() is not null);
        Assert.Equal(built, host.World.FindFirst<HitFeedback>() is not null);
        Assert.Equal(built, host.World.FindFirst<BattleEffects>() is not null);
        Assert.Equal(built, host.World.FindFirst<TrackTreads>() is not null);
    }
}
