/*
 * Checks the small presenters: the frame rate readout and its F3 toggle, the frame time graph, and
 * the components that turn or bob an object. Most tests build a bare world, add one component or
 * template, step with a chosen frame time and read the resulting text, transform or active flag.
 * Key presses go through simulated input and are followed by steps before the result is read. The
 * test across scenes uses a frontend host instead, since it needs real scene loads.
 */
using TankArena.Platform.Core;
using TankArena.Platform.Input;
using TankArena.Platform.Maths;
using TankArena.Platform.Services;
using TankArena.Platform.UI;
using TankArena.Presentation;
using TankArena.Scenes;
using TankArena.Settings;
using TankArena.Tests.Support;

namespace TankArena.Game.Tests.Presentation;

public class PresenterTests
{
    [Theory]
    [InlineData(1f / 60f, "60")]
    [InlineData(0.1f, "10")]
    [InlineData(0.25f, "4")]
    [InlineData(0.07f, "14")]
    public void The_frame_rate_reads_0_until_the_first_half_second_window_closes_then_the_windows_rate(float frame, string shown)
    {
        var world = new World();
        var label = world.CreateObject("Label").AddComponent<Label>();
        world.CreateObject("Counter").AddComponent(new FPSCounter { m_FPSText = label });

        world.Step(frame);
        Assert.Equal("0", label.Text);
        // Counting starts at one frame because a step has already run. With 0.25 s frames the loop
        // runs once, which makes 0.5 s stepped in all, and the label must still read 0 then.
        for (float t = frame; t < 0.45f; t += frame) world.Step(frame);
        Assert.Equal("0", label.Text);

        // At least 0.6 s more is stepped, enough to close a window at each frame time. The rate is
        // shown as a whole number: 1 / 0.07 is about 14.3 and reads 14.
        for (float t = 0f; t < 0.6f; t += frame) world.Step(frame);
        Assert.Equal(shown, label.Text);
    }

    [Fact]
    public void F3_shows_and_hides_the_frame_rate_readout()
    {
        var world = new World();
        var input = SimulatedInput.Attach(world);
        var counter = FrameRateTemplate.Build(world);
        world.Step(0.02f);
        Assert.False(counter.Owner.ActiveInHierarchy);

        input.TapKey(Key.F3);
        world.Step(0.02f);
        world.Step(0.02f);
        Assert.True(counter.Owner.ActiveInHierarchy);

        input.TapKey(Key.F3);
        world.Step(0.02f);
        world.Step(0.02f);
        Assert.False(counter.Owner.ActiveInHierarchy);
    }

    [Fact]
    public void F3_works_in_every_scene_with_one_readout_that_keeps_its_state_through_loads_and_pauses()
    {
        using var host = new FrontendHost();
        host.Load(GameScenes.MenuIndex);
        // The readout is fetched once and the same reference is checked after each load, so a
        // scene that replaced it with a fresh copy would not pass unnoticed.
        var readout = Assert.Single(host.World.FindAll<FpsToggle>()).m_Readout!;
        Assert.False(readout.ActiveInHierarchy);
        host.Input.TapKey(Key.F3);
        host.Step(2);
        Assert.True(readout.ActiveInHierarchy);

        foreach (var scene in new[] { ShopScene.Name, FlagScene.Name, SelectorDemoScene.Name, SelectorDemoScene.LinearName, GameScenes.BattleName, GameScenes.MenuName })
        {
            host.Load(scene);
            Assert.Single(host.World.FindAll<FPSCounter>());
            Assert.True(readout.ActiveInHierarchy, $"the readout went in {scene}");
        }

        // Pausing comes before the key press, so this shows that the toggle still answers while
        // the world is paused.
        host.World.Paused = true;
        host.Input.TapKey(Key.F3);
        host.Step(2);
        Assert.False(readout.ActiveInHierarchy);
    }

    [Fact]
    public void The_readout_starts_shown_when_the_setting_is_on_and_F3_turns_the_setting_off()
    {
        var world = new World();
        var input = SimulatedInput.Attach(world);
        // The setting is registered before the readout is built, so the first step already finds
        // it on.
        var settings = GameSettingsService.Register(world, UserSettings.FromValues(new Dictionary<string, string> { ["show_frame_rate"] = "true" }));
        var counter = FrameRateTemplate.Build(world);
        world.Step(0.02f);
        Assert.True(counter.Owner.ActiveInHierarchy);

        input.TapKey(Key.F3);
        world.Step(0.02f);
        world.Step(0.02f);
        // F3 has to change the stored setting as well as the object, or the two would disagree the
        // next time the setting is read.
        Assert.False(settings.ShowFrameRate);
        Assert.False(counter.Owner.ActiveInHierarchy);

        // Turned on elsewhere (the settings screen over the match), the readout follows.
        settings.ShowFrameRate = true;
        world.Step(0.02f);
        Assert.True(counter.Owner.ActiveInHierarchy);
    }

    [Fact]
    public void A_direction_controlled_widget_keeps_its_parents_starting_rotation_while_the_parent_turns()
    {
        var world = new World();
        var parent = world.CreateObject("Tank");
        parent.Transform.LocalRotation = Quat.Euler(0f, 30f, 0f);
        var widget = world.CreateObject("Bar", parent.Transform);
        widget.AddComponent<UIDirectionControl>();
        // This step runs while the parent still stands at 30 degrees, so the widget's starting
        // rotation is settled before the parent turns to 170.
        world.Step(0.02f);

        parent.Transform.Rotation = Quat.Euler(0f, 170f, 0f);
        world.Step(0.02f);

        Assert.True(Quat.Angle(Quat.Euler(0f, 30f, 0f), widget.Transform.Rotation) < 0.01f);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.2f)]
    public void Bobbing_turns_a_fixed_step_per_frame_and_bobs_around_its_start(float frame)
    {
        var world = new World();
        var obj = world.CreateObject("Model");
        obj.Transform.Position = new Vec3(2f, 1f, 3f);
        obj.AddComponent(new BobbingAnim { RotationSpeed = 4f, BobbingSpeed = 0.5f, BobbingRadius = 0.25f, BobbingOffset = new Vec3(0f, 0.5f, 0f) });

        for (int i = 0; i < 10; i++) world.Step(frame);

        // Rotation counts frames: 10 * 4 = 40 degrees at both frame times. The bob counts seconds:
        // ten frames of 0.2 s are 2 s, one full cycle at 0.5 per second, so the sine is 0 and Y is
        // 1.5. At 1/60 s the sine is 0.5 and Y is 1.625.
        Assert.Equal(40f, Quat.Angle(Quat.Identity, obj.Transform.Rotation), 2);
        float expectedY = 1f + 0.5f + MathF.Sin(10 * frame * 2f * MathF.PI * 0.5f) * 0.25f;
        Assert.Equal(new Vec3(2f, expectedY, 3f).X, obj.Transform.Position.X, 4);
        Assert.Equal(expectedY, obj.Transform.Position.Y, 4);
    }

    [Fact]
    public void A_facing_label_takes_the_main_cameras_rotation()
    {
        var world = new World();
        var camera = world.CreateObject("Camera");
        camera.Transform.Rotation = Quat.Euler(55f, 90f, 0f);
        camera.AddComponent(new TankArena.Platform.Rendering.Camera { IsMain = true });
        var label = world.CreateObject("Label");
        label.AddComponent<FaceCamera>();

        world.Step(0.02f);

        Assert.True(Quat.Angle(camera.Transform.Rotation, label.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void The_frame_time_graph_keeps_the_last_frames_and_marks_a_hitch_over_the_30_fps_line()
    {
        var world = new World();
        GameSettingsService.Register(world, UserSettings.FromValues(new Dictionary<string, string> { ["show_frame_rate"] = "true" }));
        FrameRateTemplate.Build(world);
        var graph = world.FindFirst<FrameTimeGraph>()!;
        // Ten frames more than the graph holds are stepped, so the count below only comes out
        // right if the oldest samples are dropped.
        for (int i = 0; i < FrameRateTemplate.GraphFrames + 10; i++) world.Step(1f / 60f);
        world.Step(0.08f); // one 80 ms hitch
        world.Step(1f / 60f);

        var samples = graph.Samples.ToList();
        Assert.Equal(FrameRateTemplate.GraphFrames, samples.Count);
        // Samples run from oldest to newest in milliseconds. One normal frame follows the hitch,
        // so the hitch is second from the end, and the bars are read in the same order.
        Assert.Equal(80f, samples[^2], 2);
        Assert.Equal(1000f / 60f, samples[^1], 2);
        var hitchBar = graph.m_Bars[^2];
        Assert.Equal(graph.m_Hitch, hitchBar.Color);
        Assert.Equal(graph.m_Height, hitchBar.RectTransform!.SizeDelta.Y, 3); // clamped at the top
        Assert.Equal(graph.m_Good, graph.m_Bars[^1].Color);
    }
}
