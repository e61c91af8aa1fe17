using TankArena.Platform.Audio;
using TankArena.Platform.Input;
using TankArena.Platform.Maths;
using TankArena.Platform.Navigation;
using TankArena.Platform.Physics;
using TankArena.Platform.Rendering;
using TankArena.Platform.Services;
using TankArena.Platform.Storage;
using TankArena.Platform.Time;
using TankArena.Platform.UI;

namespace TankArena.Platform.Core;

/// <summary>Everything a world is made with; hosts and tests fill in what they need.</summary>
public sealed class WorldOptions
{
    public int Seed { get; init; }
    public IPreferences? Preferences { get; init; }
    public EngineLog? Log { get; init; }

    /// <summary>
    /// Skip work that only shows (particle emission): for headless runs that nobody watches. Gameplay is
    /// unaffected, since looks draw from their own random stream.
    /// </summary>
    public bool SkipCosmetics { get; init; }
}

/// <summary>
/// One running game: the scene graph and the services its components reach through their owner
/// (clock, random streams, log, preferences, scenes, templates, engine systems). Nothing here is static,
/// so several worlds can run side by side in one process.
///
/// One frame (<see cref="Step"/>), in this order:
///  1. the frame duration is taken (the host measures and clamps it, or uses a fixed one);
///  2. input systems read the devices (each lets the user interface route the pointer), then the keyboard
///     and gamepad focus moves (<see cref="UiNavigation"/>);
///  3. pending OnStart hooks run (so nothing steps before it has started);
///  4. physics steps, as many as the accumulated time allows: component OnPhysicsStep hooks,
///     then the physics systems (bodies and agents move, then trigger reports);
///  5. pending OnStart hooks run again (objects made during the physics steps);
///  6. OnUpdate hooks;
///  7. routines and delayed calls whose waits are over resume;
///  8. OnLateUpdate hooks, then the sound follows its sources and the listener (only with a sound device);
///  9. render systems draw (only in a window);
/// 10. queued destructions (and returns to pools) are carried out; then a scene load asked for during the frame happens.
///
/// While <see cref="Paused"/>, steps 4 and 5 are skipped, scaled time stands still (so timed waits,
/// delayed calls and delayed destructions hold), and steps 6 to 8 run only for components on objects
/// that run while paused (<see cref="SceneObject.RunsWhilePaused"/>). Input and drawing go on.
/// </summary>
public sealed class World
{
    private readonly RootList _roots = new();
    private readonly List<IInputSystem> _inputSystems = new();
    private readonly List<IPhysicsStepSystem> _physicsSystems = new();
    private readonly List<IRenderSystem> _renderSystems = new();
    private readonly List<DelayedDestroy> _delayedDestroys = new();
    private double _physicsAccumulator;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Log = options.Log ?? new EngineLog();
        SkipsCosmetics = options.SkipCosmetics;
        Preferences = options.Preferences ?? new MemoryPreferences();
        Random = new RandomSource(options.Seed);
        CosmeticRandom = Random.Fork("cosmetic");
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this);
        Templates = new TemplateRegistry(this);
        Pools = new TemplatePools(this);
        Navigation = new NavigationWorld(this);
        Audio = new AudioSystem(Log);
        UI = new UserInterface(this);
        Physics = new PhysicsWorld(this);
        // Agents move first, then bodies move and collisions and triggers resolve.
        AddSystem(Navigation);
        AddSystem(Physics);
    }

    public FrameTime Time { get; } = new();

    /// <summary>The gameplay stream: every draw that changes how a match plays comes from here.</summary>
    public RandomSource Random { get; }

    /// <summary>The stream for looks and sound only, so a window run plays the same match as a headless one.</summary>
    public RandomSource CosmeticRandom { get; }

    public EngineLog Log { get; }
    public IPreferences Preferences { get; }
    public SceneManager Scenes { get; }
    public TemplateRegistry Templates { get; }
    public RoutineScheduler Routines { get; }
    public ServiceRegistry Services { get; } = new();
    public PhysicsWorld Physics { get; }
    public NavigationWorld Navigation { get; }
    public InputState Input { get; } = new();
    public AudioSystem Audio { get; }
    public Display Display { get; } = new();

    /// <summary>Canvases, widgets and pointer routing; input sources call its ProcessInput after writing input.</summary>
    public UserInterface UI { get; }

    internal Lifecycle Lifecycle { get; }

    internal TemplatePools Pools { get; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>True for a world nobody watches: effects that only show are not simulated.</summary>
    public bool SkipsCosmetics { get; }

    private long _placementStamp;

    /// <summary>A fresh stamp for a transform that just changed; stamps only grow.</summary>
    internal long NextPlacementStamp() => ++_placementStamp;

    public bool QuitRequested { get; private set; }

    /// <summary>Holds the simulation still (see the frame order above); takes effect from the next frame.</summary>
    public bool Paused { get; set; }

    /// <summary>Told where each frame and its phases begin (a frame log); none by default, which costs nothing.</summary>
    public IFrameProfiler? Profiler { get; set; }

    /// <summary>
    /// Raised once when the game is asked to quit (a quit button, the window closing), before preferences are
    /// saved: the last moment to store what so far lives only on screen, such as a typed name. Quitting leaves
    /// the scene in place, so this is where components learn of it.
    /// </summary>
    public event Action? BeforeQuit;

    /// <summary>Raised once when the game is asked to quit, after preferences were saved.</summary>
    public event Action? Quitting;

    public void AddSystem(object system)
    {
        bool any = false;
        if (system is IInputSystem input) { _inputSystems.Add(input); any = true; }
        if (system is IPhysicsStepSystem physics) { _physicsSystems.Add(physics); any = true; }
        if (system is IRenderSystem render) { _renderSystems.Add(render); any = true; }
        if (!any) throw new ArgumentException($"{system.GetType().Name} is not an engine system.", nameof(system));
    }

    /// <summary>Makes an object that is not yet part of the world; spawn it (or instantiate a template) to bring it in.</summary>
    public SceneObject CreateDetached(string name) => new(this, name);

    /// <summary>Makes an object under <paramref name="parent"/>, or a new top-level object of the world.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var obj = new SceneObject(this, name);
        if (parent is null) Spawn(obj);
        else obj.Transform.SetParent(parent, keepWorldPlacement: false);
        return obj;
    }

    /// <summary>Brings a detached top-level object (and its subtree) into the world; active objects wake up now.</summary>
    public SceneObject Spawn(SceneObject root)
    {
        if (root.World != this) throw new InvalidOperationException("The object belongs to another world.");
        if (root.Transform.Parent is not null) throw new InvalidOperationException($"'{root.Name}' has a parent; only top-level objects are spawned.");
        if (root.IsRootInWorld || root.IsDestroyed) return root;
        AttachRoot(root);
        Lifecycle.RefreshHierarchy(root);
        return root;
    }

    /// <summary>
    /// Builds the template's tree (or takes a free instance from its pool, for a pooled template), places it
    /// and brings it into the world.
    /// </summary>
    public SceneObject Instantiate(Template template, Vec3 position, Quat rotation, Transform? parent = null)
    {
        var obj = Make(template);
        if (parent is null)
        {
            obj.Transform.Position = position;
            obj.Transform.Rotation = rotation;
            return Spawn(obj);
        }
        obj.Transform.SetParent(parent, keepWorldPlacement: false);
        obj.Transform.Position = position;
        obj.Transform.Rotation = rotation;
        return obj;
    }

    /// <summary>Instantiates under a parent keeping the template's own local placement.</summary>
    public SceneObject Instantiate(Template template, Transform parent)
    {
        var obj = Make(template);
        obj.Transform.SetParent(parent, keepWorldPlacement: false);
        return obj;
    }

    private SceneObject Make(Template template) => template.Pooled ? Pools.Take(template) : template.Build(this);

    /// <summary>Free instances a pooled template has waiting in this world's pool.</summary>
    public int PooledCount(Template template) => Pools.IdleCount(template);

    /// <summary>Removes an object at the end of this frame, or after <paramref name="delaySeconds"/> of scaled time.</summary>
    public void Destroy(SceneObject? obj, float delaySeconds = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        if (!obj.IsLive) { Lifecycle.DestroyNow(obj); return; }
        if (delaySeconds > 0f) _delayedDestroys.Add(new DelayedDestroy(obj, null, obj.Life, delaySeconds, despawn: false));
        else Lifecycle.QueueDestroy(obj);
    }

    public void Destroy(Component? component, float delaySeconds = 0f)
    {
        if (component is null || component.IsDestroyed) return;
        if (delaySeconds > 0f) _delayedDestroys.Add(new DelayedDestroy(null, component, component.Owner.Life, delaySeconds, despawn: false));
        else Lifecycle.QueueDestroy(component);
    }

    /// <summary>
    /// Takes an instance of a pooled template out of play at the end of this frame, or after
    /// <paramref name="delaySeconds"/> of scaled time, and keeps it for the template's next instantiation
    /// (see <see cref="Component"/> for the hooks). Any other object is destroyed, as by <see cref="Destroy(SceneObject?, float)"/>.
    /// An instance already back in its pool stays there once: returning it again does nothing.
    /// </summary>
    public void Despawn(SceneObject? obj, float delaySeconds = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        if (obj.IsIdleInPool)
        {
            WarnReturnedTwice(obj);
            return;
        }
        if (obj.Pooling is null)
        {
            Destroy(obj, delaySeconds);
            return;
        }
        if (delaySeconds > 0f) _delayedDestroys.Add(new DelayedDestroy(obj, null, obj.Life, delaySeconds, despawn: true));
        else if (!obj.IsLive) Lifecycle.DespawnNow(obj);
        else Lifecycle.QueueDespawn(obj);
    }

    // A second return is a slip in the caller's bookkeeping; the pool is safe either way, so only a debug build says so.
    [System.Diagnostics.Conditional("DEBUG")]
    private void WarnReturnedTwice(SceneObject obj) =>
        Log.Warning($"'{obj.Name}' is already back in its pool; returning it again does nothing.");

    /// <summary>First active top-level object with this name, or the first active object anywhere if none is top-level.</summary>
    public SceneObject? Find(string name)
    {
        for (int i = 0; i < _roots.Span; i++)
        {
            var root = _roots.At(i);
            if (root is not null && root.ActiveInHierarchy && root.Name == name) return root;
        }
        for (int i = 0; i < _roots.Span; i++)
        {
            var root = _roots.At(i);
            if (root is null || !root.ActiveInHierarchy) continue;
            var found = root.FindInChildren(name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every component of a type on active objects, in hierarchy order.</summary>
    public List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        for (int i = 0; i < _roots.Span; i++)
        {
            var root = _roots.At(i);
            if (root is not null && root.ActiveInHierarchy) list.AddRange(root.GetComponentsInChildren<T>());
        }
        return list;
    }

    public T? FindFirst<T>() where T : class
    {
        for (int i = 0; i < _roots.Span; i++)
        {
            var root = _roots.At(i);
            if (root is null || !root.ActiveInHierarchy) continue;
            var found = root.GetComponentInChildren<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        BeforeQuit?.Invoke();
        Preferences.Save();
        Quitting?.Invoke();
    }

    /// <summary>The clock as later frames depend on it (a replay records it when its match begins).</summary>
    public ClockState Clock => new(Time.Time, Time.UnscaledTime, Time.FrameCount, _physicsAccumulator, Time.TimeScale, Time.FixedDeltaTime, Navigation.StepCount);

    /// <summary>Puts the clock where <see cref="Clock"/> read it, so the frames that follow run as they did then.</summary>
    public void RestoreClock(ClockState clock)
    {
        Time.Restore(clock.Time, clock.UnscaledTime, clock.FrameCount);
        Time.TimeScale = clock.TimeScale;
        Time.FixedDeltaTime = clock.FixedDeltaTime;
        _physicsAccumulator = clock.PhysicsAccumulator;
        Navigation.StepCount = clock.NavigationSteps;
    }

    /// <summary>Draws the world as it stands without running a frame (a replay held still by its viewer).</summary>
    public void Redraw()
    {
        foreach (var render in _renderSystems) render.Draw(this);
    }

    /// <summary>Runs one frame of <paramref name="frameSeconds"/> real seconds (see the order above).</summary>
    public void Step(float frameSeconds)
    {
        if (!float.IsFinite(frameSeconds) || frameSeconds < 0f) frameSeconds = 0f;
        bool paused = Paused;
        Time.Paused = paused;
        Time.BeginFrame(frameSeconds);
        var profiler = Profiler;
        profiler?.FrameStarted(Time.FrameCount);
        profiler?.PhaseStarted(FramePhase.Input);

        foreach (var input in _inputSystems) input.PollInput(this);
        UI.Navigation.Process();

        Lifecycle.RunPendingStarts();
        if (!paused)
        {
            profiler?.PhaseStarted(FramePhase.Physics);
            RunPhysicsSteps();
            Lifecycle.RunPendingStarts();
        }

        profiler?.PhaseStarted(FramePhase.Update);
        Walk(Lifecycle.Updates, Hook.Update, paused);
        Routines.ResumeDue(paused);
        Walk(Lifecycle.LateUpdates, Hook.LateUpdate, paused);
        Audio.Update(Time.UnscaledDeltaTime);

        profiler?.PhaseStarted(FramePhase.Draw);
        foreach (var render in _renderSystems) render.Draw(this);

        profiler?.PhaseStarted(FramePhase.Cleanup);
        AdvanceDelayedDestroys();
        Lifecycle.FlushDestroyQueue();
        Scenes.ApplyPending();
        _roots.Compact();
        profiler?.FrameEnded();
    }

    private void RunPhysicsSteps()
    {
        float step = Time.FixedDeltaTime;
        _physicsAccumulator += Time.FrameDeltaTime;
        int steps = 0;
        while (_physicsAccumulator + 1e-7 >= step)
        {
            _physicsAccumulator -= step;
            if (++steps > Time.MaxPhysicsStepsPerFrame)
            {
                _physicsAccumulator = 0;
                break;
            }
            Time.InPhysicsStep = true;
            try
            {
                Walk(Lifecycle.PhysicsSteps, Hook.PhysicsStep, paused: false);
                foreach (var system in _physicsSystems) system.Step(this, step);
            }
            finally
            {
                Time.InPhysicsStep = false;
            }
        }
    }

    private enum Hook { Update, LateUpdate, PhysicsStep }

    private void Walk(CallbackList list, Hook hook, bool paused)
    {
        int count = list.BeginWalk();
        try
        {
            for (int i = 0; i < count; i++)
            {
                var c = list[i];
                if (!list.IsLive(c) || !c.IsStarted) continue;
                if (paused && !c.Owner.RunsWhilePausedInHierarchy) continue;
                try
                {
                    switch (hook)
                    {
                        case Hook.Update: c.OnUpdate(); break;
                        case Hook.LateUpdate: c.OnLateUpdate(); break;
                        default: c.OnPhysicsStep(); break;
                    }
                }
                catch (Exception e)
                {
                    Log.Error($"{hook} of {c} threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
                }
            }
        }
        finally
        {
            list.EndWalk();
        }
    }

    private void AdvanceDelayedDestroys()
    {
        if (_delayedDestroys.Count == 0) return;
        float dt = Time.FrameDeltaTime;
        // Due ones are queued newest first, then the rest close up in one pass: no shifting per removal.
        bool anyDue = false;
        for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            var d = _delayedDestroys[i];
            d.Remaining -= dt;
            _delayedDestroys[i] = d;
            if (d.Remaining > 1e-6f) continue;
            anyDue = true;
            Carry(d);
        }
        if (anyDue) _delayedDestroys.RemoveAll(static d => !(d.Remaining > 1e-6f));
    }

    private void Carry(DelayedDestroy d)
    {
        if (d.Object is not null)
        {
            // Meant for an earlier life of a pooled object: that life has already ended.
            if (d.Object.Life != d.Life) return;
            if (d.Despawn) Despawn(d.Object);
            else Lifecycle.QueueDestroy(d.Object);
        }
        else if (d.Component is not null && d.Component.Owner.Life == d.Life)
        {
            Lifecycle.QueueDestroy(d.Component);
        }
    }

    internal void DestroyAllExceptSurvivors()
    {
        Lifecycle.FlushDestroyQueue();
        for (int i = _roots.Span - 1; i >= 0; i--)
        {
            if (i >= _roots.Span) continue;
            var root = _roots.At(i);
            if (root is not null && !root.SurvivesSceneLoad) Lifecycle.DestroyNow(root);
        }
        Lifecycle.FlushDestroyQueue();
        _delayedDestroys.RemoveAll(d => d.Object?.IsDestroyed == true || d.Component?.IsDestroyed == true);
        // Pooled instances waiting to be reused belong to the old scene too.
        Pools.Clear();
    }

    internal void AttachRoot(SceneObject obj)
    {
        if (obj.IsRootInWorld) return;
        obj.IsRootInWorld = true;
        _roots.Add(obj);
    }

    internal void DetachRoot(SceneObject obj)
    {
        if (!obj.IsRootInWorld) return;
        obj.IsRootInWorld = false;
        _roots.Remove(obj);
    }

    internal int RootIndexOf(SceneObject obj) => _roots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        if (!_roots.Remove(obj)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
    }

    private struct DelayedDestroy(SceneObject? obj, Component? component, int life, float seconds, bool despawn)
    {
        public SceneObject? Object = obj;
        public Component? Component = component;
        public int Life = life;
        public float Remaining = seconds;
        public bool Despawn = despawn;
    }
}
