namespace TankArena.Platform.Core;

/// <summary>
/// An object of the scene graph: a name, an active flag, a layer, a transform and components.
/// A tree built with <see cref="World.CreateDetached"/> stays quiet (no callbacks) until it is
/// spawned into the world; objects created under a live parent join at once.
/// </summary>
public sealed class SceneObject
{
    // Empty objects (pivots, fire points, slots) are common: they share one empty list until a component comes.
    private static readonly List<Component> NoComponents = new(0);
    private List<Component> _components = NoComponents;
    private int _layer;

    internal SceneObject(World world, string name)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
    }

    public World World { get; }
    public string Name { get; set; }
    public Transform Transform { get; }
    public bool ActiveSelf { get; private set; } = true;

    /// <summary>Active itself, all its parents active, and part of the world.</summary>
    public bool ActiveInHierarchy { get; private set; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>Kept when another scene loads (only meaningful on a top-level object).</summary>
    public bool SurvivesSceneLoad { get; set; }

    /// <summary>
    /// Components on this object and below it keep running while the world is paused: a pause panel, a
    /// settings screen over the game. Everything else holds still.
    /// </summary>
    public bool RunsWhilePaused { get; set; }

    /// <summary>True if this object or one above it runs while the world is paused.</summary>
    public bool RunsWhilePausedInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (t.Owner.RunsWhilePaused) return true;
            return false;
        }
    }

    /// <summary>True for a top-level object that has been spawned into the world.</summary>
    internal bool IsRootInWorld { get; set; }

    internal bool DestroyQueued { get; set; }

    /// <summary>Queued to go back to its template's pool rather than be destroyed.</summary>
    internal bool ReturnsToPool { get; set; }

    /// <summary>Set on the top object of an instance of a pooled template: what to put back on its return.</summary>
    internal PooledInstance? Pooling { get; set; }

    /// <summary>Out of play, waiting in its template's pool for the next instantiation.</summary>
    internal bool IsIdleInPool { get; set; }

    /// <summary>
    /// How many times this object went back to its template's pool (always 0 for others). Code that keeps a
    /// reference across frames notes it and compares later: a different value means the object it saw has
    /// left play, even if the pool has since handed it out again.
    /// </summary>
    public int Life { get; internal set; }

    /// <summary>Its place in the world's top-level list (see <see cref="RootList"/>), or -1.</summary>
    internal int RootPlace { get; set; } = -1;

    /// <summary>Destroyed, or queued for destruction at the end of this frame.</summary>
    public bool IsBeingDestroyed => DestroyQueued || IsDestroyed;

    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or >= 32) throw new ArgumentOutOfRangeException(nameof(value), value, "Layers are numbered 0 to 31.");
            if (value == _layer) return;
            _layer = value;
            World.Physics.NoteLayerSet(this);
        }
    }

    public IReadOnlyList<Component> Components => _components;

    /// <summary>True while this object is part of the world (spawned and not destroyed), active or not.</summary>
    public bool IsLive => !IsDestroyed && (Transform.Parent is null ? IsRootInWorld : Transform.Parent.Owner.IsLive);

    public void SetActive(bool active)
    {
        if (ActiveSelf == active || IsDestroyed) return;
        ActiveSelf = active;
        World.Lifecycle.RefreshHierarchy(this);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Attaches a component made by the caller (so builders can set its fields first).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        component.Attach(this);
        if (_components == NoComponents) _components = new List<Component>();
        _components.Add(component);
        if (ActiveInHierarchy) World.Lifecycle.ActivateComponent(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T match) return match;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T match) results.Add(match);
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>Looks on this object, then its descendants depth-first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && IsLive) return null;
        if (!includeInactive && !ActiveSelf) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        // Index loops over the children: a foreach over the read-only list would box its enumerator.
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].Owner.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveSelf) return;
        GetComponents(results);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].Owner.CollectInChildren(results, includeInactive);
    }

    /// <summary>Looks on this object, then up the parent chain.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.Owner.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Depth-first search by name over active descendants.</summary>
    public SceneObject? FindInChildren(string name) => Transform.FindInChildren(name)?.Owner;

    public SceneObject? FindChild(string path) => Transform.Find(path)?.Owner;

    public SceneObject GetChild(int index) => Transform.GetChild(index).Owner;

    public override string ToString() => Name;

    internal void SetActiveInHierarchy(bool value) => ActiveInHierarchy = value;

    internal void RemoveComponentForDestroy(Component component) => _components.Remove(component);

    internal void OnParentChanged(bool wasLive)
    {
        World.Physics.NoteReparented(Transform);
        if (Transform.Parent is null && wasLive) World.AttachRoot(this);
        World.Lifecycle.RefreshHierarchy(this);
    }

    /// <summary>The path from the top-level object, for log lines.</summary>
    public string Path
    {
        get
        {
            var parent = Transform.Parent;
            return parent is null ? Name : parent.Owner.Path + "/" + Name;
        }
    }
}
