using TankArena.Platform.Maths;

namespace TankArena.Platform.Core;

/// <summary>
/// Placement of a scene object: local position, rotation and scale relative to its parent,
/// and the ordered list of children. World values are computed from the parent chain when first read and
/// kept with the chain's <see cref="PlacementStamp"/>, so reading an unmoved object costs a stamp comparison.
/// </summary>
public sealed class Transform
{
    // Most objects are leaves: they share one empty list until their first child comes.
    private static readonly List<Transform> NoChildren = new(0);
    private List<Transform> _children = NoChildren;
    private Vec3 _localScale = Vec3.One;
    private Quat _localRotation = Quat.Identity;
    private Vec3 _localPosition;
    private long _placementStamp;

    // World values of a child, each kept with the chain's stamp it was computed at (0: none yet; the position
    // keeps its walk level by level instead, see KeptPosition). Each is
    // exactly what walking the chain gives (the same operations in the same order), only remembered. A change
    // anywhere up the chain takes a stamp newer than any kept one, so a kept value is never read past it; and
    // a change costs nothing more than it did, which matters as most placements are written more than read.
    // Made on the first world read: many objects (roots, and children only ever drawn or never read) need none.
    private WorldValues? _kept;


    internal Transform(SceneObject owner)
    {
        Owner = owner;
        _placementStamp = owner.World.NextPlacementStamp();
    }

    public SceneObject Owner { get; }
    public Transform? Parent { get; private set; }
    public int ChildCount => _children.Count;
    public IReadOnlyList<Transform> Children => _children;

    public Vec3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            Touch();
        }
    }

    public Quat LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = value.Normalized;
            if (_kept is not null) _kept.LocalRotationInverseKept = false;
            Touch();
        }
    }

    public Vec3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            Touch();
        }
    }

    /// <summary>
    /// The world's stamp of the latest change to this placement or any parent's (values, or the parent
    /// itself): equal stamps mean the world placement is exactly what it was, so cached work built from it
    /// (a collider's shape) can be kept without recomputing the chain.
    /// </summary>
    public long PlacementStamp
    {
        get
        {
            long stamp = _placementStamp;
            for (var p = Parent; p is not null; p = p.Parent)
                if (p._placementStamp > stamp) stamp = p._placementStamp;
            return stamp;
        }
    }

    private void Touch() => _placementStamp = Owner.World.NextPlacementStamp();

    public Vec3 LocalEulerAngles
    {
        get => _localRotation.EulerAngles;
        set => LocalRotation = Quat.Euler(value);
    }

    public Vec3 Position
    {
        get => Parent is null ? _localPosition : KeptPosition(Parent);
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quat Rotation
    {
        get => Parent is null ? _localRotation : KeptRotation(Parent);
        set => LocalRotation = Parent is null ? value : Parent.RotationInverse * value;
    }

    /// <summary><see cref="Rotation"/>'s inverse, kept like it.</summary>
    private Quat RotationInverse
    {
        get
        {
            if (Parent is null) return LocalRotationInverse;
            long stamp = PlacementStamp;
            var kept = _kept ??= new WorldValues();
            if (stamp != kept.RotationInverseStamp)
            {
                kept.RotationInverse = KeptRotation(Parent).Inverse;
                kept.RotationInverseStamp = stamp;
            }
            return kept.RotationInverse;
        }
    }

    private Quat LocalRotationInverse
    {
        get
        {
            var kept = _kept ??= new WorldValues();
            if (kept.LocalRotationInverseKept) return kept.LocalRotationInverse;
            kept.LocalRotationInverse = _localRotation.Inverse;
            kept.LocalRotationInverseKept = true;
            return kept.LocalRotationInverse;
        }
    }

    /// <summary>
    /// The world position, walked leaf-up as <see cref="TransformPoint"/> does. The point expressed in an
    /// ancestor's parent space depends only on the levels up to that ancestor, so each level's result is kept with
    /// that ancestor's own stamp, and a read resumes the same operations from the first level whose stamp moved
    /// (usually only the moving root's). Own stamps are unique to one object's one state and a change of parent
    /// takes a new one, so matching stamps level by level mean the same objects in the same chain, unchanged.
    /// </summary>
    private Vec3 KeptPosition(Transform parent)
    {
        var kept = _kept ??= new WorldValues();
        var levels = kept.PointLevels;
        int level = 0;
        Transform? ancestor = parent;
        if (kept.PointDepth > 0 && SameBits(kept.PointStart, _localPosition))
        {
            int depth = kept.PointDepth;
            while (level < depth && ancestor is not null && ancestor._placementStamp == levels[level].Stamp)
            {
                ancestor = ancestor.Parent;
                level++;
            }
            if (ancestor is null)
            {
                kept.PointDepth = level;
                return levels[level - 1].Point;
            }
        }
        else
        {
            kept.PointStart = _localPosition;
        }

        var point = level == 0 ? _localPosition : levels[level - 1].Point;
        for (; ancestor is not null; ancestor = ancestor.Parent, level++)
        {
            point = ancestor._localPosition + ancestor._localRotation * Vec3.Scale(ancestor._localScale, point);
            if (level == levels.Length) kept.PointLevels = levels = GrownLevels(levels, level + ancestor.Depth + 1);
            levels[level] = new PointLevel(ancestor._placementStamp, point);
        }
        kept.PointDepth = level;
        return point;
    }

    // Sized to the chain: most objects keep their depth for life.
    private static PointLevel[] GrownLevels(PointLevel[] levels, int size)
    {
        var grown = new PointLevel[size];
        levels.CopyTo(grown, 0);
        return grown;
    }

    private int Depth
    {
        get
        {
            int depth = 0;
            for (var t = Parent; t is not null; t = t.Parent) depth++;
            return depth;
        }
    }

    private static bool SameBits(Vec3 a, Vec3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    /// <summary>
    /// The world rotation, composed root-down and kept with the chain's stamp. The check walks only the stamps, so an
    /// unchanged chain costs that walk; a stale one recomposes from the parent's, kept the same way. (One walk up
    /// and down through a buffer of the levels, or handing the stamp back to the caller, measured no faster, or slower,
    /// on the game's shallow chains.)
    /// </summary>
    private Quat KeptRotation(Transform parent)
    {
        long stamp = PlacementStamp;
        var kept = _kept ??= new WorldValues();
        if (stamp != kept.RotationStamp)
        {
            kept.Rotation = parent.Rotation * _localRotation;
            kept.RotationStamp = stamp;
        }
        return kept.Rotation;
    }

    private Vec3 KeptLossyScale(Transform parent)
    {
        long stamp = PlacementStamp;
        var kept = _kept ??= new WorldValues();
        if (stamp != kept.LossyScaleStamp)
        {
            kept.LossyScale = Vec3.Scale(parent.LossyScale, _localScale);
            kept.LossyScaleStamp = stamp;
        }
        return kept.LossyScale;
    }

    public Vec3 EulerAngles
    {
        get => Rotation.EulerAngles;
        set => Rotation = Quat.Euler(value);
    }

    /// <summary>Product of the scales up the chain; exact only without rotated non-uniform parents.</summary>
    public Vec3 LossyScale => Parent is null ? _localScale : KeptLossyScale(Parent);

    public Vec3 Forward => Rotation * Vec3.Forward;
    public Vec3 Right => Rotation * Vec3.Right;
    public Vec3 Up => Rotation * Vec3.Up;

    public Vec3 TransformPoint(Vec3 local)
    {
        var inParent = LocalPosition + _localRotation * Vec3.Scale(_localScale, local);
        return Parent is null ? inParent : Parent.TransformPoint(inParent);
    }

    public Vec3 InverseTransformPoint(Vec3 world)
    {
        var inParent = Parent is null ? world : Parent.InverseTransformPoint(world);
        var unrotated = LocalRotationInverse * (inParent - LocalPosition);
        return new Vec3(SafeDivide(unrotated.X, _localScale.X), SafeDivide(unrotated.Y, _localScale.Y), SafeDivide(unrotated.Z, _localScale.Z));
    }

    public Vec3 TransformDirection(Vec3 local) => Rotation * local;
    public Vec3 InverseTransformDirection(Vec3 world) => RotationInverse * world;

    public void SetPositionAndRotation(Vec3 position, Quat rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void Translate(Vec3 worldOffset) => Position += worldOffset;

    /// <summary>Turns by Euler angles in degrees about the object's own axes.</summary>
    public void Rotate(Vec3 eulerDegrees) => LocalRotation = _localRotation * Turn(eulerDegrees);

    // Spinners turn by the same angles every frame of a steady frame rate: the last turn is kept by its angles'
    // bits, so the sines and cosines are worked out once for it.
    private Quat Turn(Vec3 eulerDegrees)
    {
        var last = (_kept ??= new WorldValues()).LastTurn ??= new KeptTurn(eulerDegrees, Quat.Euler(eulerDegrees));
        if (!SameBits(last.Degrees, eulerDegrees))
        {
            last.Degrees = eulerDegrees;
            last.Turn = Quat.Euler(eulerDegrees);
        }
        return last.Turn;
    }

    public void LookAt(Vec3 worldTarget) => LookAt(worldTarget, Vec3.Up);

    public void LookAt(Vec3 worldTarget, Vec3 up)
    {
        var direction = worldTarget - Position;
        if (direction.SqrLength > 0f) Rotation = Quat.LookRotation(direction, up);
    }

    public Transform GetChild(int index) => _children[index];

    /// <summary>
    /// Finds a direct child by name; a path such as "Turret/Barrel" walks down one level per segment.
    /// Inactive children are found too.
    /// </summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!path.Contains('/')) return FindChild(path);
        var current = this;
        foreach (var segment in path.Split('/'))
        {
            Transform? next = null;
            foreach (var child in current._children)
            {
                if (child.Owner.Name == segment) { next = child; break; }
            }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    private Transform? FindChild(string name)
    {
        for (int i = 0; i < _children.Count; i++)
            if (_children[i].Owner.Name == name) return _children[i];
        return null;
    }

    /// <summary>Depth-first search by name over active descendants, nearest branches first in child order.</summary>
    public Transform? FindInChildren(string name)
    {
        foreach (var child in _children)
        {
            if (!child.Owner.ActiveSelf) continue;
            if (child.Owner.Name == name) return child;
            var found = child.FindInChildren(name);
            if (found is not null) return found;
        }
        return null;
    }

    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t is not null; t = t.Parent)
            if (t == ancestor) return true;
        return false;
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null) t = t.Parent;
            return t;
        }
    }

    public int SiblingIndex
    {
        get => Parent is null ? Owner.World.RootIndexOf(Owner) : Parent._children.IndexOf(this);
        set
        {
            if (Parent is null) { Owner.World.MoveRoot(Owner, value); return; }
            var list = Parent._children;
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    /// <summary>
    /// Moves this object under a new parent (or to the top level with null). With
    /// <paramref name="keepWorldPlacement"/> the object stays where it is in the world.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPlacement = true)
    {
        if (parent == Parent) return;
        if (parent is not null && parent.IsChildOf(this))
            throw new InvalidOperationException($"'{Owner.Name}' cannot be parented under its own descendant '{parent.Owner.Name}'.");
        if (parent is not null && parent.Owner.World != Owner.World)
            throw new InvalidOperationException("Objects of different worlds cannot be parented.");

        bool wasLive = Owner.IsLive;
        Vec3 worldPosition = Position;
        Quat worldRotation = Rotation;
        Vec3 worldScale = LossyScale;

        if (Parent is not null) Parent._children.Remove(this);
        else Owner.World.DetachRoot(Owner);

        Parent = parent;
        if (parent is not null) parent.OwnChildren().Add(this);

        if (keepWorldPlacement)
        {
            Position = worldPosition;
            Rotation = worldRotation;
            var parentScale = parent?.LossyScale ?? Vec3.One;
            _localScale = new Vec3(SafeDivide(worldScale.X, parentScale.X), SafeDivide(worldScale.Y, parentScale.Y), SafeDivide(worldScale.Z, parentScale.Z));
        }
        Touch();

        Owner.OnParentChanged(wasLive);
    }

    internal void RemoveChildForDestroy(Transform child) => _children.Remove(child);

    private List<Transform> OwnChildren() => _children == NoChildren ? _children = new List<Transform>() : _children;

    internal void ClearParentForDestroy()
    {
        Parent = null;
        Touch();
    }

    private static float SafeDivide(float value, float by) => by == 0f ? 0f : value / by;

    /// <summary>
    /// A child's kept world values, each with the stamp it was walked at, and the local rotation's inverse (for
    /// carrying world points down the chain; it depends on nothing above, so a root that is a parent keeps it too).
    /// </summary>
    private sealed class WorldValues
    {
        public Quat LocalRotationInverse;
        public bool LocalRotationInverseKept;
        public Quat Rotation;
        public long RotationStamp;
        public Quat RotationInverse;
        public long RotationInverseStamp;
        public Vec3 LossyScale;
        public long LossyScaleStamp;

        // The position walk: the local position it started from, then per ancestor (parent first) its own stamp and
        // the point in that ancestor's parent space.
        public Vec3 PointStart;
        public int PointDepth;
        public PointLevel[] PointLevels = [];

        // The last turn given to Rotate (made only for the few objects that spin).
        public KeptTurn? LastTurn;
    }

    private sealed class KeptTurn(Vec3 degrees, Quat turn)
    {
        public Vec3 Degrees = degrees;
        public Quat Turn = turn;
    }

    private readonly record struct PointLevel(long Stamp, Vec3 Point);
}
