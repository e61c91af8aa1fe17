using TankArena.Platform.Core;
using TankArena.Platform.Services;
using TankArena.Platform.Storage;

namespace TankArena.Tests.Support;

/// <summary>
/// A headless world with a manual clock and a profile in a fresh temporary folder that is removed
/// afterwards. Tests drive it with <see cref="Step"/>.
/// </summary>
public sealed class TestHost : IDisposable
{
    public TestHost(int seed = 1, float frameSeconds = HeadlessHost.DefaultFrameSeconds)
    {
        ProfileFolder = _folder.Path;
        Directory.CreateDirectory(ProfileFolder);
        var log = new EngineLog();
        Host = new HeadlessHost(seed, new FilePreferences(ProfileFolder, log), log, frameSeconds);
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public EngineLog Log => Host.Log;
    private readonly ScratchFolder _folder = new();

    public string ProfileFolder { get; }

    public void Step(int frames = 1, float? frameSeconds = null) => Host.Step(frames, frameSeconds);

    public void StepSeconds(float seconds) => Host.StepSeconds(seconds);

    /// <summary>A new store on the same folder, as the next run of the game would see it.</summary>
    public FilePreferences ReopenPreferences() => new(ProfileFolder, new EngineLog());

    public void Dispose() => _folder.Dispose();
}
