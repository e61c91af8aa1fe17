/*
 * Checks how a graphics level is chosen from measured frames. LevelFor is tested alone for its
 * limits, and then the chooser is fed either through its profiler calls with a fake clock or
 * through Observe with times in seconds. The settings, the store and the world's render profile
 * show whether the choice arrived. A level set by the player during the measuring has to win.
 */
using Microsoft.Extensions.Time.Testing;
using TankArena.Platform.Core;
using TankArena.Platform.Rendering;
using TankArena.Platform.Services;
using TankArena.Settings;

namespace TankArena.Game.Tests.Settings;

public class GraphicsQualityChooserTests
{
    /// <summary>
    /// Both times are in seconds. 1/120 s (8.3 ms) is still High and 9.5 ms is Medium; 1/55 s (18.2
    /// ms) is still Medium and 18.5 ms is Low. Slow drawing overrides a fast frame, so 4 ms of
    /// drawing in a 6 ms frame gives Low.
    /// </summary>
    [Theory]
    [InlineData(0.004f, 0.001f, GraphicsQuality.High)]
    [InlineData(1f / 120f, 0.001f, GraphicsQuality.High)]
    [InlineData(0.0095f, 0.001f, GraphicsQuality.Medium)]
    [InlineData(1f / 60f, 0.0005f, GraphicsQuality.Medium)] // a display that waits for its refresh
    [InlineData(1f / 55f, 0.001f, GraphicsQuality.Medium)]
    [InlineData(0.0185f, 0.001f, GraphicsQuality.Low)]
    [InlineData(0.006f, 0.004f, GraphicsQuality.Low)] // fast frames, but the processor draws the pixels
    public void The_level_follows_the_median_frame_and_its_drawing(float frame, float draw, GraphicsQuality expected) =>
        Assert.Equal(expected, GraphicsQualityChooser.LevelFor(frame, draw));

    private static (World World, GameSettings Settings, UserSettings Store) Fresh()
    {
        var world = new World();
        var store = UserSettings.FromValues(Array.Empty<KeyValuePair<string, string>>());
        return (world, GameSettingsService.Register(world, store), store);
    }

    /// <summary>
    /// Stands for a profiler that was there first, and counts the calls to show that the chooser
    /// passes them on.
    /// </summary>
    private sealed class CountingProfiler : IFrameProfiler
    {
        public int Frames, Phases, Ends;
        public void FrameStarted(long frame) => Frames++;
        public void PhaseStarted(FramePhase phase) => Phases++;
        public void FrameEnded() => Ends++;
    }

    [Fact]
    public void It_times_the_world_s_frames_and_their_drawing_stores_its_choice_once_and_hands_the_profiler_back()
    {
        var (world, settings, store) = Fresh();
        var frameLog = new CountingProfiler();
        // Must be in place before the chooser starts, since this is the profiler it forwards to
        // and later puts back.
        world.Profiler = frameLog;
        var clock = new FakeTimeProvider();
        var chooser = new GraphicsQualityChooser(world, settings, clock);
        chooser.Start();
        // A slow scene load, then 6 ms frames of which 1 ms is drawing: High.
        long frame = 0;
        while (!chooser.Done)
        {
            chooser.FrameStarted(++frame);
            chooser.PhaseStarted(FramePhase.Update);
            // The early frames take 401 ms in all and would point to Low if they were counted.
            // Later ones take 5 ms here and 1 ms in the draw phase.
            clock.Advance(TimeSpan.FromMilliseconds(frame < GraphicsQualityChooser.SkippedFrames ? 400 : 5));
            chooser.PhaseStarted(FramePhase.Draw);
            clock.Advance(TimeSpan.FromMilliseconds(1));
            chooser.PhaseStarted(FramePhase.Cleanup);
            chooser.FrameEnded();
            Assert.True(frame < 500, "it never chose");
        }

        Assert.Equal(GraphicsQuality.High, chooser.Chosen);
        Assert.Equal("high", store.Get("graphics_quality"));
        Assert.Equal(QualityProfile.High, RenderQuality.Of(world).Profile);
        Assert.Same(frameLog, world.Profiler);
        // The frame on which the choice falls is included, so its start and its end must both be
        // forwarded before the chooser steps aside.
        Assert.Equal((frame, frame), ((long)frameLog.Frames, (long)frameLog.Ends));
        Assert.Equal(3 * frame, frameLog.Phases);
    }

    [Theory]
    [InlineData(12f, 4f, GraphicsQuality.Low)]
    [InlineData(30f, 1f, GraphicsQuality.Low)]
    [InlineData(16.7f, 0.6f, GraphicsQuality.Medium)]
    public void The_loading_frames_and_a_few_hiccups_do_not_sway_it(float frameMs, float drawMs, GraphicsQuality expected)
    {
        var (world, settings, _) = Fresh();
        var chooser = new GraphicsQualityChooser(world, settings);
        for (int i = 0; i < GraphicsQualityChooser.SkippedFrames; i++) chooser.Observe(0.5f, 0.3f);
        for (int i = 0; i < GraphicsQualityChooser.MeasuredFrames && !chooser.Done; i++)
            chooser.Observe(i % 10 == 0 ? 0.004f : frameMs / 1000f, i % 10 == 0 ? float.NaN : drawMs / 1000f);
        Assert.Equal(expected, settings.GraphicsQuality);
    }

    [Fact]
    public void A_level_the_player_chose_while_it_measured_is_kept()
    {
        var (world, settings, _) = Fresh();
        var chooser = new GraphicsQualityChooser(world, settings);
        // Frames of 100 ms lead towards Low, so High at the end can only be the player's choice.
        for (int i = 0; i < 50; i++) chooser.Observe(0.1f, 0.01f);
        settings.GraphicsQuality = GraphicsQuality.High;
        for (int i = 0; i < 200; i++) chooser.Observe(0.1f, 0.01f);

        Assert.True(chooser.Done);
        // Null although the chooser is done: it stopped without a choice of its own.
        Assert.Null(chooser.Chosen);
        Assert.Equal(GraphicsQuality.High, settings.GraphicsQuality);
    }
}
