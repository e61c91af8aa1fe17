using TankArena.Platform.Services;

namespace TankArena.Platform.Core;

/// <summary>A scene: a number, a name and the builder that fills the world with its objects.</summary>
public sealed record SceneDefinition(int Index, string Name, Action<World> Build);

/// <summary>
/// Scenes registered by number and name. A load asked for during a frame happens at the end of
/// that frame: preferences are saved, every top-level object not marked to survive is destroyed,
/// the pause is lifted, the new scene is built, then <see cref="SceneLoaded"/> is raised.
/// </summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly List<SceneDefinition> _scenes = new();
    private SceneDefinition? _pending;

    internal SceneManager(World world) => _world = world;

    public SceneDefinition? Current { get; private set; }
    public IReadOnlyList<SceneDefinition> Scenes => _scenes;

    /// <summary>Raised when the old scene is gone and the pause lifted, just before the new one is built.</summary>
    public event Action<SceneDefinition>? SceneLoading;

    /// <summary>Raised after a scene has been built.</summary>
    public event Action<SceneDefinition>? SceneLoaded;

    public void Register(int index, string name, Action<World> build)
    {
        if (_scenes.Any(s => s.Index == index || s.Name == name))
            throw new InvalidOperationException($"A scene numbered {index} or named '{name}' is already registered.");
        _scenes.Add(new SceneDefinition(index, name, build));
    }

    public SceneDefinition? Find(int index) => _scenes.FirstOrDefault(s => s.Index == index);
    public SceneDefinition? Find(string name) => _scenes.FirstOrDefault(s => s.Name == name);

    /// <summary>Asks for a scene by number; an unknown number is logged and the current scene goes on.</summary>
    public bool Load(int index) => Request(Find(index), $"number {index}");

    /// <summary>Asks for a scene by name; an unknown name is logged and the current scene goes on.</summary>
    public bool Load(string name) => Request(Find(name), $"'{MessageText.Echo(name)}'");

    private bool Request(SceneDefinition? scene, string what)
    {
        if (scene is null)
        {
            _world.Log.Error($"Unknown scene {what}; staying in {(Current is null ? "no scene" : $"'{Current.Name}'")}.");
            return false;
        }
        _pending = scene;
        return true;
    }

    public bool IsLoadPending => _pending is not null;

    /// <summary>Loads a scene right away, outside any frame (host start-up and tests).</summary>
    public bool LoadNow(string name) => Request(Find(name), $"'{MessageText.Echo(name)}'") && ApplyPending();

    public bool LoadNow(int index) => Request(Find(index), $"number {index}") && ApplyPending();

    internal bool ApplyPending()
    {
        var scene = _pending;
        if (scene is null) return false;
        _pending = null;
        _world.Preferences.Save();
        _world.DestroyAllExceptSurvivors();
        // A pause belongs to the scene that asked for it; the next scene starts running.
        _world.Paused = false;
        Current = scene;
        SceneLoading?.Invoke(scene);
        try
        {
            scene.Build(_world);
        }
        catch (Exception e)
        {
            _world.Log.Error($"Building scene '{scene.Name}' threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
        SceneLoaded?.Invoke(scene);
        return true;
    }
}
