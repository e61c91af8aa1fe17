using TankArena.Frontend;
using TankArena.Platform.Core;
using TankArena.Platform.Input;
using TankArena.Platform.Maths;
using TankArena.Platform.Storage;
using TankArena.Platform.UI;
using TankArena.Scenes;

namespace TankArena.Tests.Support;

/// <summary>
/// The game's scenes on a headless test host (1/60 s frames, temporary profile) with scripted input, and
/// helpers to reach widgets by name and click them as a player would. Services are whatever the test sets.
/// </summary>
internal sealed class FrontendHost : IDisposable
{
    public const float Frame = 1f / 60f;

    public FrontendHost(int seed = 1)
    {
        Host = new TestHost(seed, Frame);
        Input = SimulatedInput.Attach(World);
        GameScenes.RegisterAll(World);
        // The item selector may not be registered in every build; a stand-in of the same name is enough here.
        if (World.Scenes.Find(music_manager.EndSceneName) is null)
            World.Scenes.Register(77, music_manager.EndSceneName, w => w.CreateObject("SelectorStandIn"));
    }

    public TestHost Host { get; }
    public World World => Host.World;
    public SimulatedInput Input { get; }
    public IPreferences Prefs => World.Preferences;

    /// <summary>Loads a scene now and runs its first frame (where every OnStart happens).</summary>
    public void Load(string name)
    {
        Assert.True(World.Scenes.LoadNow(name), $"no scene '{name}'");
        Step();
    }

    public void Load(int index)
    {
        Assert.True(World.Scenes.LoadNow(index), $"no scene {index}");
        Step();
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void StepSeconds(float seconds) => Host.StepSeconds(seconds);

    public string? SceneName => World.Scenes.Current?.Name;

    public SceneObject Find(string name) => World.Find(name) ?? throw new InvalidOperationException($"No active object '{name}' in '{SceneName}'.");

    public T Get<T>() where T : class => World.FindFirst<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} in '{SceneName}'.");

    public Label Label(string name) => Find(name).GetComponent<Label>()!;

    public Vec2 CentreOf(string widget)
    {
        World.UI.UpdateLayout();
        return Find(widget).GetComponent<RectTransform>()!.ScreenRect.Center;
    }

    /// <summary>Presses and releases the mouse on a widget, then lets the frames run that carry it out.</summary>
    public void Click(string widget)
    {
        Input.Click(CentreOf(widget));
        Step(3);
    }

    public void Dispose() => Host.Dispose();
}
