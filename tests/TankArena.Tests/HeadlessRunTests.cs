using TankArena.Platform.Services;
using TankArena.Tests.Support;

namespace TankArena.Tests;

public class HeadlessRunTests
{
    [Fact]
    public void Headless_run_steps_the_requested_frames_and_exits_cleanly()
    {
        using var host = new TestHost();
        var options = new LaunchOptions { Headless = true, Frames = 30, Seed = 5, ProfileFolder = host.ProfileFolder };
        var log = new EngineLog();
        Assert.Equal(0, GameHost.RunHeadless(options, log));
        Assert.True(log.Contains(LogLevel.Info, "after 30 frames"));
    }

    [Theory]
    [InlineData(new[] { "--frames", "-1" }, "--frames")]
    [InlineData(new[] { "--frame-time", "0" }, "--frame-time")]
    [InlineData(new[] { "--seed" }, "--seed")]
    [InlineData(new[] { "--bogus" }, "'--bogus'")]
    public void Malformed_options_are_refused_with_a_reason(string[] args, string mentioned)
    {
        Assert.False(LaunchOptions.TryParse(args, out _, out var error));
        Assert.Contains(mentioned, error);
    }

    [Fact]
    public void An_unknown_start_scene_fails_the_run()
    {
        using var host = new TestHost();
        var log = new EngineLog();
        var options = new LaunchOptions { Headless = true, Frames = 1, Scene = "Nowhere", ProfileFolder = host.ProfileFolder };
        Assert.Equal(2, GameHost.RunHeadless(options, log));
        Assert.True(log.Contains(LogLevel.Error, "'Nowhere'"));
    }
}
