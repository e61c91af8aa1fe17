using System.Numerics;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;

namespace TankArena.Platform.Physics;

/// <summary>
/// Base of every collider shape. A collider takes part in physics while it is active and enabled: it is
/// found by queries, blocks rigid bodies and, as a trigger, reports overlaps instead of blocking.
/// Shapes follow the object's world position, rotation and scale (a uniform scale is exact; a
/// non-uniform one under a turned parent is approximate). The placement and layer the physics uses are
/// cached and refreshed every physics step, once per frame before the first query, when the collider is
/// switched on or its settings change, or at once with <see cref="PhysicsWorld.SyncTransforms"/>.
/// </summary>
public abstract class Collider : Component
{
    private Vec3 _center;
    private object? _attachment;
    private bool _isTrigger;
    private Transform? _transform;

    private protected Collider() { }

    /// <summary>A trigger reports overlaps (OnTriggerEnter/Stay/Exit) and never pushes or blocks anything.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            if (IsRegistered) World.Physics.Registry.NoteTriggerSet(value);
        }
    }

    /// <summary>Offset of the shape's centre from the object's origin, in the object's local space.</summary>
    public Vec3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    public int Layer => Owner.Layer;

    /// <summary>
    /// Whatever the game keeps on this collider for the thing it belongs to (a tank's health, say). The physics
    /// never reads it; sphere overlaps that fill <see cref="OverlapHit"/>s hand it back with the collider, so a
    /// caller that finds many colliders needs no component lookup on each.
    /// </summary>
    public object? Attachment
    {
        get => _attachment;
        set
        {
            _attachment = value;
            if (IsRegistered) World.Physics.NoteAttachment(this);
        }
    }

    /// <summary>The world-space box around the shape as the object stands now.</summary>
    public Bounds Bounds => TryBuildShape(out var shape) && shape.IsFinite ? shape.Bounds : new Bounds(Transform.Position, Vec3.Zero);

    /// <summary>The rigid body that moves this collider: the nearest active one on this object or a parent.</summary>
    public Rigidbody? AttachedBody => IsRegistered ? Body : ColliderRegistry.FindBody(this);

    /// <summary>The point of the shape nearest to <paramref name="point"/>; a point inside the shape is returned as it is.</summary>
    public Vec3 ClosestPoint(Vec3 point) =>
        TryBuildShape(out var shape) && shape.IsFinite ? Vec3.FromNumerics(ShapeMath.ClosestPoint(shape, point.ToNumerics())) : Transform.Position;

    // --- state kept by the physics world ---
    internal WorldShape Shape;
    internal bool ShapeValid;
    internal bool WarnedInvalidShape;
    internal int Id;
    internal int Slot = -1;
    internal Rigidbody? Body;
    internal bool Dirty;
    /// <summary>Its object or one above it changed parent since the last full refresh: look for its body again.</summary>
    internal bool NeedsRebind;
    /// <summary>Its object's layer was set since the last refresh: read it again.</summary>
    internal bool LayerPending;
    internal int Stamp;
    /// <summary>The object's layer as of the last refresh; queries and the solver read this one.</summary>
    internal int CachedLayer;
    internal GridPlacement Placement;
    internal int CellMinX, CellMaxX, CellMinZ, CellMaxZ;
    /// <summary>Its number among the colliders in grid cells (-1 when in none), for the queries' marks.</summary>
    internal int GridIndex = -1;

    // A swept trigger's path: where its shape's centre stood at the last trigger detection, and how far it has
    // moved since (zero for every other collider, and for a swept one in its first step).
    internal Vector3 PathStart;
    internal Vector3 Path;
    internal bool HasPathStart;

    /// <summary>True for a trigger that is tested along its path between steps (<see cref="SphereCollider.Continuous"/>).</summary>
    internal virtual bool SweepsPath => false;

    // The local placement the cached shape was built from, so that an unmoved top-level object is not rebuilt.
    internal Vec3 BuiltPosition, BuiltScale;
    internal Quat BuiltRotation;
    internal bool BuiltAtTopLevel;
    internal long BuiltStamp;

    internal bool IsRegistered => Slot >= 0;

    /// <summary>
    /// The object's transform, kept after the first look: a component never changes object, and the refresh and
    /// shape builds reach it without going through the object.
    /// </summary>
    internal Transform PlacedTransform => _transform ??= Transform;

    /// <summary>Places the shape in the world from the transform; false when its numbers cannot make a shape.</summary>
    internal abstract bool TryBuildShape(out WorldShape shape);

    /// <summary>A short description of the shape's settings for the log line about an unusable shape.</summary>
    internal abstract string DescribeShape();

    protected internal sealed override void OnEnabled() => World.Physics.Register(this);

    // A reused collider takes a new id when it joins, as a new one would: pair order between triggers follows ids.
    internal override void ResetForReuse()
    {
        Id = 0;
        WarnedInvalidShape = false;
    }

    protected internal sealed override void OnDisabled() => World.Physics.Unregister(this);

    private protected void ShapeChanged()
    {
        if (IsRegistered) World.Physics.MarkDirty(this);
    }

    /// <summary>The world centre, rotation and absolute scale this shape is built from.</summary>
    private protected void WorldPlacement(out Vector3 center, out Quat rotation, out Vector3 scale)
    {
        WorldPlacement(out center, out scale);
        rotation = PlacedTransform.Rotation;
    }

    /// <summary>The world centre and absolute scale, for a shape that does not turn.</summary>
    private protected void WorldPlacement(out Vector3 center, out Vector3 scale)
    {
        var t = PlacedTransform;
        center = t.TransformPoint(_center).ToNumerics();
        scale = Vector3.Abs(t.LossyScale.ToNumerics());
    }
}
