namespace TankArena.Platform.Core;

/// <summary>
/// Instances of pooled templates that are out of play, kept for the next instantiation of the same
/// template. A scene load destroys them all, so each scene starts with empty pools, except those of templates
/// marked <see cref="Template.KeptAcrossScenes"/>.
/// </summary>
internal sealed class TemplatePools
{
    private readonly World _world;
    private readonly Dictionary<Template, List<SceneObject>> _idle = new();

    public TemplatePools(World world) => _world = world;

    /// <summary>A free instance of the template made ready for a new life, or a newly built one.</summary>
    public SceneObject Take(Template template)
    {
        if (_idle.TryGetValue(template, out var idle))
        {
            while (idle.Count > 0)
            {
                var reused = idle[^1];
                idle.RemoveAt(idle.Count - 1);
                if (reused.IsDestroyed) continue; // destroyed for good while it waited
                reused.IsIdleInPool = false;
                reused.Pooling!.BeginLife(reused);
                return reused;
            }
        }
        var built = template.Build(_world);
        built.Pooling = new PooledInstance(template, built);
        return built;
    }

    public void Return(SceneObject obj)
    {
        var template = obj.Pooling!.Template;
        if (!_idle.TryGetValue(template, out var idle)) _idle[template] = idle = new List<SceneObject>();
        obj.IsIdleInPool = true;
        idle.Add(obj);
    }

    public int IdleCount(Template template)
    {
        if (!_idle.TryGetValue(template, out var idle)) return 0;
        idle.RemoveAll(static o => o.IsDestroyed);
        return idle.Count;
    }

    /// <summary>Destroys every idle instance for good, but those of templates kept across scenes.</summary>
    public void Clear()
    {
        List<Template>? dropped = null;
        foreach (var (template, idle) in _idle)
        {
            if (template.KeptAcrossScenes) continue;
            foreach (var obj in idle) _world.Lifecycle.DestroyNow(obj);
            (dropped ??= new List<Template>()).Add(template);
        }
        if (dropped is null) return;
        foreach (var template in dropped) _idle.Remove(template);
    }
}

/// <summary>
/// What a pooled instance looked like when it was built: every object of its tree in depth-first order
/// with its place, name, layer and flags, and every component's enabled flag. A returned instance is put
/// back to this, so the next user gets it as the template made it. An instance whose tree changed shape
/// (objects or components added, removed or moved) no longer matches and is destroyed instead.
/// </summary>
internal sealed class PooledInstance
{
    private readonly Node[] _nodes;
    private readonly Component[] _components;
    private readonly bool[] _enabled;

    public PooledInstance(Template template, SceneObject root)
    {
        Template = template;
        var nodes = new List<Node>(CountObjects(root));
        var components = new List<Component>();
        Capture(root, nodes, components);
        _nodes = nodes.ToArray();
        _components = components.ToArray();
        _enabled = new bool[_components.Length];
        for (int i = 0; i < _components.Length; i++) _enabled[i] = _components[i].Enabled;
    }

    public Template Template { get; }

    /// <summary>True while the tree under <paramref name="root"/> has the shape it was built with.</summary>
    public bool StillFits(SceneObject root)
    {
        int next = 0;
        return Matches(root, ref next) && next == _nodes.Length;
    }

    /// <summary>Puts names, layers, placements and flags back as built; the instance is out of the world.</summary>
    public void Restore()
    {
        for (int i = 0; i < _nodes.Length; i++)
        {
            ref readonly var node = ref _nodes[i];
            var obj = node.Object;
            obj.Name = node.Name;
            obj.Layer = node.Layer;
            obj.RunsWhilePaused = node.RunsWhilePaused;
            obj.SurvivesSceneLoad = node.SurvivesSceneLoad;
            // Only what changed is written: the rotation setter normalizes, which must not nudge an unmoved one.
            var t = obj.Transform;
            if (t.LocalPosition != node.LocalPosition) t.LocalPosition = node.LocalPosition;
            if (t.LocalRotation != node.LocalRotation) t.LocalRotation = node.LocalRotation;
            if (t.LocalScale != node.LocalScale) t.LocalScale = node.LocalScale;
            obj.SetActive(node.ActiveSelf);
        }
        for (int i = 0; i < _components.Length; i++) _components[i].Enabled = _enabled[i];
    }

    /// <summary>Makes every component new to the lifecycle again, so its first hooks run as on a built one.</summary>
    public void BeginLife(SceneObject root)
    {
        root.DestroyQueued = false;
        root.ReturnsToPool = false;
        for (int i = 0; i < _components.Length; i++)
        {
            var c = _components[i];
            c.IsCreated = false;
            c.IsStarted = false;
            c.ResetForReuse();
        }
    }

    private bool Matches(SceneObject obj, ref int next)
    {
        if (next >= _nodes.Length) return false;
        ref readonly var node = ref _nodes[next++];
        if (node.Object != obj || obj.IsDestroyed) return false;
        if (obj.Components.Count != node.ComponentCount || obj.Transform.ChildCount != node.ChildCount) return false;
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (!Matches(children[i].Owner, ref next)) return false;
        return true;
    }

    private static int CountObjects(SceneObject obj)
    {
        int count = 1;
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) count += CountObjects(children[i].Owner);
        return count;
    }

    private static void Capture(SceneObject obj, List<Node> nodes, List<Component> components)
    {
        var t = obj.Transform;
        nodes.Add(new Node(obj, obj.Name, obj.Layer, obj.ActiveSelf, obj.RunsWhilePaused, obj.SurvivesSceneLoad,
            t.LocalPosition, t.LocalRotation, t.LocalScale, obj.Components.Count, t.ChildCount));
        components.AddRange(obj.Components);
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Capture(children[i].Owner, nodes, components);
    }

    private readonly record struct Node(
        SceneObject Object, string Name, int Layer, bool ActiveSelf, bool RunsWhilePaused, bool SurvivesSceneLoad,
        Maths.Vec3 LocalPosition, Maths.Quat LocalRotation, Maths.Vec3 LocalScale, int ComponentCount, int ChildCount);
}
