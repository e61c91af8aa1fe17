using System.Runtime.CompilerServices;

namespace TankArena.Platform.Physics;

/// <summary>
/// A reusable list of colliders for the broad phase's hot loops. Each entry sits in a one-field struct: storing
/// into an array of an abstract class pays the runtime's covariant type check on every add, a struct array none.
/// </summary>
internal sealed class ColliderBuffer
{
    private Entry[] _items = new Entry[16];

    public int Count { get; private set; }

    public Collider this[int index]
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            return _items[index].Value;
        }
    }

    public void Clear()
    {
        // Let go of the colliders so a destroyed one is not kept alive by a buffer.
        Array.Clear(_items, 0, Count);
        Count = 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(Collider collider)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count++].Value = collider;
    }

    private struct Entry
    {
        public Collider Value;
    }
}
