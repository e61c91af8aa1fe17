using TankArena.Platform.Maths;

namespace TankArena.Platform.Core;

/// <summary>
/// A stored description of an object tree: a builder that makes the tree detached from the world.
/// Instantiating calls the builder, places the result and only then lets it join the world,
/// so its components see each other fully built when their first hooks run.
/// </summary>
public sealed class Template
{
    private readonly Func<World, SceneObject> _build;

    /// <param name="pooled">Instances go back to a pool with <see cref="World.Despawn"/> and are reused by
    /// later instantiations instead of being built again (see <see cref="Component"/> for their hooks).</param>
    public Template(string name, Func<World, SceneObject> build, bool pooled = false)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        _build = build ?? throw new ArgumentNullException(nameof(build));
        Pooled = pooled;
    }

    public string Name { get; }

    /// <summary>Instances are reused: for things made and dropped all the time, such as shots and their effects.</summary>
    public bool Pooled { get; }

    /// <summary>
    /// A pooled template whose idle instances outlive a scene load, for a template the game keeps from one scene to
    /// the next (the match's shots), so each new match reuses the last one's instead of building them again. Its
    /// builder must not tie an instance to anything of one scene.
    /// </summary>
    public bool KeptAcrossScenes { get; init; }

    internal SceneObject Build(World world) => _build(world);

    public override string ToString() => $"template '{Name}'";
}

/// <summary>Templates that can be asked for by name.</summary>
public sealed class TemplateRegistry
{
    private readonly World _world;
    private readonly Dictionary<string, Template> _byName = new(StringComparer.Ordinal);

    internal TemplateRegistry(World world) => _world = world;

    public Template Register(Template template)
    {
        _byName[template.Name] = template;
        return template;
    }

    public Template Register(string name, Func<World, SceneObject> build) => Register(new Template(name, build));

    public bool TryGet(string name, out Template template) => _byName.TryGetValue(name, out template!);

    /// <summary>Instantiates a template by name; an unknown name is logged and gives null.</summary>
    public SceneObject? Instantiate(string name, Vec3 position, Quat rotation, Transform? parent = null)
    {
        if (!_byName.TryGetValue(name, out var template))
        {
            _world.Log.Error($"Unknown template '{name}'.");
            return null;
        }
        return _world.Instantiate(template, position, rotation, parent);
    }
}
