using System.Diagnostics.CodeAnalysis;
using TankArena.Platform.Services;

namespace TankArena.Platform.Core;

/// <summary>
/// Turns changes of active flags, enabled flags and destruction into component hooks, and keeps
/// the scheduler's hook lists in step with them. Hooks may change the hierarchy while this runs,
/// so every step re-checks the state instead of trusting what it saw before.
/// </summary>
internal sealed class Lifecycle
{
    private readonly World _world;
    private readonly Dictionary<Type, CallbackKinds> _kindsByType = new();
    private readonly List<Component> _pendingStarts = new();
    private readonly List<Component> _startBatch = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();

    public readonly CallbackList Updates = new(CallbackKinds.Update);
    public readonly CallbackList LateUpdates = new(CallbackKinds.LateUpdate);
    public readonly CallbackList PhysicsSteps = new(CallbackKinds.PhysicsStep);

    public Lifecycle(World world) => _world = world;

    private EngineLog Log => _world.Log;

    /// <summary>Brings an object's subtree in line with its active flags and its place in the world.</summary>
    public void RefreshHierarchy(SceneObject obj)
    {
        var parent = obj.Transform.Parent?.Owner;
        bool parentActive = parent is null ? obj.IsRootInWorld : parent.ActiveInHierarchy;
        Apply(obj, parentActive && !obj.IsDestroyed);
    }

    private void Apply(SceneObject obj, bool parentActive)
    {
        bool active = parentActive && obj.ActiveSelf && !obj.IsDestroyed;
        if (active == obj.ActiveInHierarchy) return;
        obj.SetActiveInHierarchy(active);

        if (active)
        {
            var components = obj.Components;
            for (int i = 0; i < components.Count && obj.ActiveInHierarchy; i++)
                Create(components[i]);
            for (int i = 0; i < components.Count && obj.ActiveInHierarchy; i++)
                RefreshComponent(components[i]);
        }
        else
        {
            var components = obj.Components;
            for (int i = 0; i < components.Count; i++)
            {
                RefreshComponent(components[i]);
                _world.Routines.StopAllOf(components[i]);
            }
        }

        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            // A hook above may have flipped this object back; then the children follow that instead.
            if (obj.ActiveInHierarchy != active) return;
            Apply(children[i].Owner, active);
        }
    }

    /// <summary>A component added to an object that is already active.</summary>
    public void ActivateComponent(Component c)
    {
        Create(c);
        RefreshComponent(c);
    }

    private void Create(Component c)
    {
        if (c.IsCreated || c.IsDestroyed) return;
        c.IsCreated = true;
        Call(c, "OnCreated", static x => x.OnCreated());
    }

    /// <summary>Raises OnEnabled or OnDisabled if the component's active-and-enabled state changed.</summary>
    public void RefreshComponent(Component c)
    {
        bool shouldRun = c.Enabled && !c.IsDestroyed && c.IsCreated && c.Owner.ActiveInHierarchy;
        if (shouldRun == c.IsActiveAndEnabled) return;
        c.IsActiveAndEnabled = shouldRun;
        if (shouldRun)
        {
            Register(c);
            Call(c, "OnEnabled", static x => x.OnEnabled());
        }
        else
        {
            Unregister(c);
            Call(c, "OnDisabled", static x => x.OnDisabled());
        }
    }

    private void Register(Component c)
    {
        var kinds = KindsOf(c.GetType());
        if ((kinds & CallbackKinds.Update) != 0) Updates.Add(c);
        if ((kinds & CallbackKinds.LateUpdate) != 0) LateUpdates.Add(c);
        if ((kinds & CallbackKinds.PhysicsStep) != 0) PhysicsSteps.Add(c);
        if (!c.IsStarted) _pendingStarts.Add(c);
    }

    private void Unregister(Component c)
    {
        Updates.Remove(c);
        LateUpdates.Remove(c);
        PhysicsSteps.Remove(c);
    }

    private CallbackKinds KindsOf([DynamicallyAccessedMembers(Component.HookMembers)] Type type)
    {
        if (!_kindsByType.TryGetValue(type, out var kinds))
            _kindsByType[type] = kinds = CallbackList.KindsOf(type);
        return kinds;
    }

    /// <summary>Runs every pending OnStart, including those of components that appear while they run.</summary>
    public void RunPendingStarts()
    {
        while (_pendingStarts.Count > 0)
        {
            _startBatch.AddRange(_pendingStarts);
            _pendingStarts.Clear();
            foreach (var c in _startBatch)
            {
                // Disabled before its first frame: it starts when it is enabled again.
                if (c.IsStarted || !c.IsActiveAndEnabled) continue;
                c.IsStarted = true;
                Call(c, "OnStart", static x => x.OnStart());
            }
            _startBatch.Clear();
        }
    }

    public void QueueDestroy(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        // A destruction asked for after a return to the pool wins: the object goes for good.
        obj.ReturnsToPool = false;
        if (obj.DestroyQueued) return;
        obj.DestroyQueued = true;
        _destroyQueue.Add(obj);
    }

    /// <summary>Queues the top object of a pooled instance to go back to its pool at the end of the frame.</summary>
    public void QueueDespawn(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.DestroyQueued) return;
        obj.DestroyQueued = true;
        obj.ReturnsToPool = true;
        _destroyQueue.Add(obj);
    }

    public void QueueDestroy(Component c)
    {
        if (c.IsDestroyed || _componentDestroyQueue.Contains(c)) return;
        _componentDestroyQueue.Add(c);
    }

    /// <summary>Carries out every queued destruction; objects queued by OnDestroyed hooks go in the same flush.</summary>
    public void FlushDestroyQueue()
    {
        for (int i = 0; i < _componentDestroyQueue.Count; i++) DestroyNow(_componentDestroyQueue[i]);
        _componentDestroyQueue.Clear();
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var obj = _destroyQueue[i];
            if (obj.ReturnsToPool) DespawnNow(obj);
            else DestroyNow(obj);
        }
        _destroyQueue.Clear();
    }

    /// <summary>
    /// Takes a pooled instance out of the world and back to its pool: it goes inactive (OnDisabled, routines
    /// end), its delayed calls are dropped and it is put back as built. One whose tree changed shape is destroyed.
    /// </summary>
    public void DespawnNow(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.IsIdleInPool) return;
        var pooling = obj.Pooling;
        if (pooling is null || !pooling.StillFits(obj))
        {
            DestroyNow(obj);
            return;
        }
        Detach(obj);
        RefreshHierarchy(obj);
        EndLife(obj);
        pooling.Restore();
        obj.DestroyQueued = false;
        obj.ReturnsToPool = false;
        obj.Life++;
        _world.Pools.Return(obj);
    }

    /// <summary>Takes the object out from under its parent, or off the world's top level.</summary>
    private void Detach(SceneObject obj)
    {
        var parent = obj.Transform.Parent;
        if (parent is not null)
        {
            parent.RemoveChildForDestroy(obj.Transform);
            obj.Transform.ClearParentForDestroy();
            _world.Physics.NoteReparented(obj.Transform);
        }
        else
        {
            _world.DetachRoot(obj);
        }
    }

    private void EndLife(SceneObject obj)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            _world.Routines.StopAllOf(c);
            _world.Routines.CancelDelays(c);
            // Returned before its first frame: its next life must start where a new component would, not here.
            if (!c.IsStarted) _pendingStarts.Remove(c);
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) EndLife(children[i].Owner);
    }

    public void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        // Deactivate first so every component sees OnDisabled and loses its routines, then remove bottom-up.
        MarkDestroyed(obj);
        RefreshHierarchy(obj);
        RaiseDestroyed(obj);
        Detach(obj);
    }

    private static void MarkDestroyed(SceneObject obj)
    {
        obj.IsDestroyed = true;
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) MarkDestroyed(children[i].Owner);
    }

    private void RaiseDestroyed(SceneObject obj)
    {
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) RaiseDestroyed(children[i].Owner);
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++) FinishComponent(components[i]);
    }

    public void DestroyNow(Component c)
    {
        if (c.IsDestroyed) return;
        c.IsDestroyed = true;
        RefreshComponent(c);
        FinishComponent(c);
        c.Owner.RemoveComponentForDestroy(c);
    }

    private void FinishComponent(Component c)
    {
        c.IsDestroyed = true;
        _world.Routines.StopAllOf(c);
        _world.Routines.CancelDelays(c);
        Unregister(c);
        if (c.IsCreated) Call(c, "OnDestroyed", static x => x.OnDestroyed());
    }

    private void Call(Component c, string hook, Action<Component> invoke)
    {
        try
        {
            invoke(c);
        }
        catch (Exception e)
        {
            Log.Error($"{hook} of {c} threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
    }
}
