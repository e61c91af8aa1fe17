using System.Collections;

namespace TankArena.Platform.Core;

/// <summary>
/// The world's top-level objects in the order they joined. Removing one leaves a hole instead of shifting
/// the rest, so a removal costs the same however many objects there are and the order of the others holds;
/// the holes are closed at the end of each frame or whenever the list is read by position.
/// </summary>
internal sealed class RootList : IReadOnlyList<SceneObject>
{
    private readonly List<SceneObject?> _items = new();
    private int _holes;

    /// <summary>The number of places, holes included: the bound for <see cref="At"/>.</summary>
    public int Span => _items.Count;

    public int Count
    {
        get
        {
            Compact();
            return _items.Count;
        }
    }

    public SceneObject this[int index]
    {
        get
        {
            Compact();
            return _items[index]!;
        }
    }

    /// <summary>The object at a place, or null for a hole; no compaction, so places stay put during a walk.</summary>
    public SceneObject? At(int place) => _items[place];

    public void Add(SceneObject obj)
    {
        obj.RootPlace = _items.Count;
        _items.Add(obj);
    }

    public bool Remove(SceneObject obj)
    {
        int place = obj.RootPlace;
        if ((uint)place >= (uint)_items.Count || _items[place] != obj) return false;
        _items[place] = null;
        obj.RootPlace = -1;
        _holes++;
        return true;
    }

    public int IndexOf(SceneObject obj)
    {
        Compact();
        int place = obj.RootPlace;
        return (uint)place < (uint)_items.Count && _items[place] == obj ? place : -1;
    }

    public void Insert(int index, SceneObject obj)
    {
        Compact();
        _items.Insert(index, obj);
        for (int i = index; i < _items.Count; i++) _items[i]!.RootPlace = i;
    }

    /// <summary>Closes the holes, keeping the order.</summary>
    public void Compact()
    {
        if (_holes == 0) return;
        int write = 0;
        for (int read = 0; read < _items.Count; read++)
        {
            var obj = _items[read];
            if (obj is null) continue;
            obj.RootPlace = write;
            _items[write++] = obj;
        }
        _items.RemoveRange(write, _items.Count - write);
        _holes = 0;
    }

    public IEnumerator<SceneObject> GetEnumerator()
    {
        Compact();
        for (int i = 0; i < _items.Count; i++)
        {
            var obj = _items[i];
            if (obj is not null) yield return obj;
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
