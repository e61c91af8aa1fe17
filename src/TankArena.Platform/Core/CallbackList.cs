using System.Diagnostics.CodeAnalysis;

namespace TankArena.Platform.Core;

/// <summary>The per-frame hooks a component type actually overrides; only those get a list entry.</summary>
[Flags]
internal enum CallbackKinds
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    PhysicsStep = 4,
}

/// <summary>
/// Components that receive one per-frame hook. Walks see a stable list: additions made during a
/// walk join after it, removals only switch the entry off. The entries switched off are dropped in one
/// pass before anything reads the list again (a despawn of many components costs one pass, not one each),
/// and before a switched-off component is added anew outside a walk, so it joins at the end as it always did.
/// Nothing here allocates once the lists have grown to size.
/// </summary>
internal sealed class CallbackList
{
    private readonly CallbackKinds _kind;
    private readonly List<Component> _items = new();
    private readonly List<Component> _pending = new();
    private int _walking;
    private bool _needsCompaction;

    public CallbackList(CallbackKinds kind) => _kind = kind;

    public int Count
    {
        get
        {
            CompactIfIdle();
            return _items.Count;
        }
    }

    public void Add(Component c)
    {
        // A removed entry still in the list would otherwise come back at its old place.
        if ((c.Listed & _kind) != 0 && (c.Active & _kind) == 0) CompactIfIdle();
        c.Active |= _kind;
        if ((c.Listed & _kind) != 0) return;
        c.Listed |= _kind;
        (_walking > 0 ? _pending : _items).Add(c);
    }

    public void Remove(Component c)
    {
        if ((c.Active & _kind) == 0) return;
        c.Active &= ~_kind;
        _needsCompaction = true;
    }

    public bool IsLive(Component c) => (c.Active & _kind) != 0;

    /// <summary>Begins a walk; the caller loops over indices below the returned count.</summary>
    public int BeginWalk()
    {
        CompactIfIdle();
        _walking++;
        return _items.Count;
    }

    public Component this[int index] => _items[index];

    public void EndWalk()
    {
        if (--_walking > 0) return;
        if (_pending.Count > 0)
        {
            _items.AddRange(_pending);
            _pending.Clear();
        }
        if (_needsCompaction) Compact();
    }

    private void CompactIfIdle()
    {
        if (_needsCompaction && _walking == 0) Compact();
    }

    private void Compact()
    {
        _needsCompaction = false;
        int write = 0;
        for (int read = 0; read < _items.Count; read++)
        {
            var c = _items[read];
            if ((c.Active & _kind) == 0)
            {
                c.Listed &= ~_kind;
                continue;
            }
            // Entries ahead of the first one dropped stay where they are; storing them back costs a checked write each.
            if (write != read) _items[write] = c;
            write++;
        }
        _items.RemoveRange(write, _items.Count - write);
    }

    public static CallbackKinds KindsOf([DynamicallyAccessedMembers(Component.HookMembers)] Type type)
    {
        var kinds = CallbackKinds.None;
        if (Overrides(type, nameof(Component.OnUpdate))) kinds |= CallbackKinds.Update;
        if (Overrides(type, nameof(Component.OnLateUpdate))) kinds |= CallbackKinds.LateUpdate;
        if (Overrides(type, nameof(Component.OnPhysicsStep))) kinds |= CallbackKinds.PhysicsStep;
        return kinds;
    }

    private static bool Overrides([DynamicallyAccessedMembers(Component.HookMembers)] Type type, string method)
    {
        var info = type.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
        return info is not null && info.DeclaringType != typeof(Component);
    }
}
