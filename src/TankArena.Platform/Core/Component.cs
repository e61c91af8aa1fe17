using System.Collections;
using System.Diagnostics.CodeAnalysis;
using TankArena.Platform.Physics;
using TankArena.Platform.Time;

namespace TankArena.Platform.Core;

/// <summary>
/// A behaviour attached to a scene object. The world calls these hooks, in this order:
///
/// | hook              | when                                                                                   |
/// |-------------------|----------------------------------------------------------------------------------------|
/// | OnCreated         | once, the first time its object is active in the hierarchy (even if disabled)          |
/// | OnEnabled         | each time it becomes active-and-enabled                                                |
/// | OnDisabled        | each time it stops being active-and-enabled (and before destruction)                   |
/// | OnStart           | once, before its first physics step or every-frame call; all pending ones run together |
/// | OnPhysicsStep     | at the fixed step (default 0.02 s), zero or more times per frame                       |
/// | OnTriggerEnter/Stay/Exit | from the physics step                                                           |
/// | OnUpdate          | every frame                                                                            |
/// | OnLateUpdate      | every frame, after all updates and resumed routines                                    |
/// | OnDestroyed       | when the object or the component is removed (only if OnCreated ran)                    |
///
/// Deactivating the object ends every routine of its components (and of those below it);
/// disabling a single component does not. Delayed calls (<see cref="Invoke"/>) only end with destruction
/// (or a return to a pool).
/// A hook that throws is logged with its owner and the frame goes on.
///
/// On an instance of a pooled template (see <see cref="Template.Pooled"/>) a component lives several lives.
/// <see cref="World.Despawn"/> takes the instance out of the world: OnDisabled runs, routines and delayed
/// calls end, and the objects' names, layers, placements, active and enabled flags go back to what the
/// template built (OnDestroyed does not run). The next instantiation of the template takes it back and runs
/// OnCreated, OnEnabled and OnStart again, at the same moments as for a newly built instance. The fields
/// of a component are its own business: whatever one life changes, the component must set anew in those
/// hooks (OnCreated or OnEnabled), so that a reused instance plays exactly like a new one. OnDestroyed runs
/// once, when the instance is destroyed for good (destroyed while in use, or when a scene load empties the pools).
/// </summary>
// The world looks up which hooks a component type overrides (CallbackList.KindsOf); the annotation keeps
// them visible to that lookup in a trimmed or natively compiled build.
[DynamicallyAccessedMembers(HookMembers)]
public abstract class Component
{
    internal const DynamicallyAccessedMemberTypes HookMembers = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    private bool _enabled = true;
    private SceneObject? _owner;
    internal List<Routine>? LiveRoutines;

    // The throw lives in its own method so this hot getter stays small enough to inline.
    public SceneObject Owner => _owner ?? ThrowNotAttached();
    public Transform Transform => Owner.Transform;
    public World World => Owner.World;
    public FrameTime Time => Owner.World.Time;

    public bool IsCreated { get; internal set; }
    public bool IsStarted { get; internal set; }
    public bool IsDestroyed { get; internal set; }

    /// <summary>True between OnEnabled and OnDisabled.</summary>
    public bool IsActiveAndEnabled { get; internal set; }

    // Which scheduler lists this component sits in (Listed) and is live in (Active); see CallbackList.
    internal CallbackKinds Listed;
    internal CallbackKinds Active;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_owner is not null && !IsDestroyed) World.Lifecycle.RefreshComponent(this);
        }
    }

    internal void Attach(SceneObject owner)
    {
        if (_owner is not null) throw new InvalidOperationException($"{GetType().Name} is already attached to '{_owner.Name}'.");
        _owner = owner;
    }

    /// <summary>Forgets the engine's bookkeeping that a newly built component would not have (ids, warnings given).</summary>
    internal virtual void ResetForReuse() { }

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnDestroyed() { }

    /// <summary>Starts a routine; its first step runs now, inside this call.</summary>
    public Routine StartRoutine(IEnumerator steps) => World.Routines.Start(this, steps);

    /// <summary>Stops a routine from outside: it never runs again and never resumes a routine waiting on it.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is not null) World.Routines.Stop(routine);
    }

    public void StopAllRoutines() => World.Routines.StopAllOf(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of scaled time, unless this component is destroyed first.</summary>
    public void Invoke(Action action, float seconds) => World.Routines.Delay(this, action, seconds);

    /// <summary>Cancels every pending delayed call of this component.</summary>
    public void CancelInvokes() => World.Routines.CancelDelays(this);

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Owner.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => Owner.GetComponentInParent<T>();

    private SceneObject ThrowNotAttached() => throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    public override string ToString() => _owner is null ? GetType().Name : $"{_owner.Path} ({GetType().Name})";
}
