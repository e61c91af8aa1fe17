using TankArena.Platform.Core;

namespace TankArena.Platform.Rendering;

/// <summary>
/// What a world has to draw: the active renderers, cameras, lights and effects, kept as they are
/// enabled and disabled so a renderer walks short lists instead of the scene graph every frame.
/// One per world, kept among the world's services.
/// </summary>
public sealed class RenderScene
{
    public SlotList<MeshRenderer> MeshRenderers { get; } = new();
    public SlotList<ShapeRenderer> ShapeRenderers { get; } = new();
    public SlotList<Camera> Cameras { get; } = new();
    public SlotList<DirectionalLight> Lights { get; } = new();
    public SlotList<TrailRenderer> Trails { get; } = new();
    public SlotList<LineRenderer> Lines { get; } = new();
    public SlotList<ParticleSystem> ParticleSystems { get; } = new();

    public static RenderScene For(World world)
    {
        var scene = world.Services.Get<RenderScene>();
        if (scene is null)
        {
            scene = new RenderScene();
            world.Services.Set(scene);
        }
        return scene;
    }

    /// <summary>The first active light, or none (renderers then light from a default sun).</summary>
    public DirectionalLight? MainLight => Lights.Count > 0 ? Lights[0] : null;
}

/// <summary>Something a <see cref="SlotList{T}"/> can hold: it remembers where it sits for removal in constant time.</summary>
public interface ISlotted
{
    int Slot { get; set; }
}

/// <summary>
/// A list whose items know their index, so removal is a swap with the last item. Order is the order of
/// registration until something is removed.
/// </summary>
public sealed class SlotList<T> where T : class, ISlotted
{
    private T[] _items = new T[16];

    public int Count { get; private set; }

    public T this[int index] => index < Count ? _items[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public ReadOnlySpan<T> Items => _items.AsSpan(0, Count);

    public void Add(T item)
    {
        if (item.Slot >= 0) return;
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        item.Slot = Count;
        _items[Count++] = item;
    }

    public void Remove(T item)
    {
        int slot = item.Slot;
        if (slot < 0 || slot >= Count || _items[slot] != item) return;
        int last = --Count;
        if (slot != last)
        {
            _items[slot] = _items[last];
            _items[slot].Slot = slot;
        }
        _items[last] = null!;
        item.Slot = -1;
    }
}
