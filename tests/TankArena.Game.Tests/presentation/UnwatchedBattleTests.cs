/*
 * Loads the real battle scene in a headless host, once with cosmetics skipped and once without,
 * and compares what exists and what runs. The first test expects purely visual components to be
 * missing from an unwatched battle. The second covers components that are present either way and
 * must only be switched off there.
 */
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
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
        // One expectation serves both cases, so the watched run also proves that these lookups can
        // find something.
        bool built = !skipsCosmetics;
        Assert.Equal(built, host.World.FindFirst<OccluderFade>() is not null);
        Assert.Equal(built, host.World.FindFirst<PlateLayout>() is not null);
        Assert.Equal(built, host.World.FindFirst<OffscreenMarkers>() is not null);
        Assert.Equal(built, host.World.FindFirst<HitFeedback>() is not null);
        Assert.Equal(built, host.World.FindFirst<BattleEffects>() is not null);
        Assert.Equal(built, host.World.FindFirst<TrackTreads>() is not null);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Only_a_watched_battle_moves_the_camera_spins_the_crown_pulses_the_burning_square_and_bobs_the_pickups(bool skipsCosmetics)
    {
        var host = new HeadlessHost(seed: 5, frameSeconds: 1f / 60f, skipCosmetics: skipsCosmetics);
        GameScenes.RegisterAll(host.World);
        Assert.True(host.World.Scenes.LoadNow(GameScenes.BattleIndex));
        // The test places its own two pickups, so the checks below don't depend on what the battle
        // has spawned by then.
        var pickup = host.World.Instantiate(PickupTemplates.Score(), new Vec3(3f, 0f, 3f), Quat.Identity);
        var labelled = host.World.Instantiate(PickupTemplates.PowerUp(), new Vec3(-3f, 0f, 3f), Quat.Identity);
        var holder = pickup.Transform.GetChild(0);
        // The pose is taken before any step, as the reference for the last check.
        var built = (holder.LocalPosition, holder.LocalRotation);
        // Thirty frames are half a second, time for a running animation to leave its first pose.
        host.Step(30);
        bool watched = !skipsCosmetics;
        // A component that is missing altogether would fail here in both cases, since Enabled is
        // read from the result without a null check.
        Assert.Equal(watched, host.World.FindFirst<CrownController>()!.Enabled);
        Assert.Equal(watched, host.World.FindFirst<GlowPulse>()!.Enabled);
        Assert.Equal(watched, host.World.FindFirst<CameraControl>()!.Enabled);
        Assert.Equal(watched, pickup.GetComponentInChildren<BobbingAnim>()!.Enabled);
        Assert.Equal(watched, labelled.GetComponentInChildren<FaceCamera>()!.Enabled);
        // Goes beyond the Enabled flags: the holder itself must have moved when watched and kept
        // its exact pose when not.
        Assert.Equal(watched, built != (holder.LocalPosition, holder.LocalRotation));
    }
}
