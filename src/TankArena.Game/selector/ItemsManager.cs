using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Physics;
using TankArena.Platform.Rendering;

namespace TankArena.Selector;

/// <summary>
/// The data of one item on the selector: price, the level it is offered from, whether it is still
/// locked, its colour variants and the animation a click plays. Colour variants go on its main renderer
/// (its own, else the first one below it) and any <see cref="PaintedParts"/> that share that paint; the lock
/// material covers every part of it.
/// </summary>
public sealed class ItemsManager : Component
{
    /// <summary>Colour variants, stepped through by <see cref="SetNewMaterial"/>.</summary>
    public Material[] Materials = Array.Empty<Material>();

    /// <summary>Not bought yet.</summary>
    public bool Locked;

    /// <summary>Description shown for an item that is not waiting for a higher level.</summary>
    public string ItemData = "";

    public int AvailableAtLvl;

    /// <summary>Price in coins.</summary>
    public int value;

    /// <summary>Animation state a click plays on this item; empty for the selector's default.</summary>
    public string CustomAnimation = "";

    /// <summary>Other renderers that wear the same paint as the main one (a turret with its hull), so a variant or the lock covers the whole body.</summary>
    public MeshRenderer[] PaintedParts = Array.Empty<MeshRenderer>();

    private int materialSelected = -1;
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Material> _lookBeforeLock = new();

    /// <summary>Index into <see cref="Materials"/> last applied; −1 before the first change.</summary>
    public int MaterialSelected => materialSelected;

    /// <summary>True while the lock material is what the item shows.</summary>
    public bool ShowsLockMaterial { get; private set; }

    /// <summary>The renderer that carries the item's look: its own, else the first one below it; none for an empty item.</summary>
    public MeshRenderer? ItemMesh() => Owner.GetComponent<MeshRenderer>() ?? Owner.GetComponentInChildren<MeshRenderer>(includeInactive: true);

    /// <summary>The size of the box round the item's colliders (its own and its direct children's); the main renderer's box when it has none.</summary>
    public Vec3 BoundingBox()
    {
        Bounds? box = null;
        Include(Owner, ref box);
        foreach (var child in Transform.Children) Include(child.Owner, ref box);
        if (box is Bounds found) return found.Size;
        return ItemMesh()?.Bounds.Size ?? Vec3.Zero;
    }

    private static void Include(SceneObject obj, ref Bounds? box)
    {
        foreach (var component in obj.Components)
        {
            if (component is not Collider collider || collider.IsDestroyed) continue;
            var bounds = collider.Bounds;
            box = box is Bounds b ? b.Encapsulate(bounds) : bounds;
        }
    }

    /// <summary>The animator of the item or of one of its parts, if any.</summary>
    public Animator? ItemAnimator() => Owner.GetComponentInChildren<Animator>(includeInactive: true);

    public void DestroyItem() => World.Destroy(Owner);

    /// <summary>
    /// Steps to the next (<paramref name="up"/>) or previous colour variant, wrapping at both ends.
    /// Stepping down before any variant was chosen lands on the last one, as if the first were showing.
    /// </summary>
    public void SetNewMaterial(bool up)
    {
        int n = Materials.Length;
        if (n == 0) return;
        if (up)
        {
            materialSelected = SelectorMath.Modulo(materialSelected + 1, n);
        }
        else
        {
            int from = materialSelected <= 0 ? n : materialSelected;
            materialSelected = SelectorMath.Modulo(from - 1, n);
        }
        var renderer = ItemMesh();
        if (renderer is null)
        {
            World.Log.Warning($"{Owner.Path}: {SelectorTexts.NoRenderer}");
            return;
        }
        if (ShowsLockMaterial) ShowUnlocked();
        Paint(renderer, Materials[materialSelected]);
    }

    /// <summary>
    /// Dresses the whole item — every renderer of it, so a model made of parts reads as locked — in the lock
    /// material, remembering each part's own look to give back later.
    /// </summary>
    public void ShowLock(Material lockMaterial)
    {
        if (ItemMesh() is null) return;
        if (!ShowsLockMaterial)
        {
            _renderers.Clear();
            _lookBeforeLock.Clear();
            _renderers.AddRange(Owner.GetComponentsInChildren<MeshRenderer>(includeInactive: true));
            foreach (var r in _renderers) _lookBeforeLock.Add(r.Material.Clone());
        }
        foreach (var r in _renderers) r.Material = lockMaterial;
        ShowsLockMaterial = true;
    }

    /// <summary>Whether the item wears <paramref name="lockMaterial"/> (put on by the kit, or by the scene under the same material name).</summary>
    public bool IsShowing(Material? lockMaterial)
    {
        if (ShowsLockMaterial) return true;
        if (lockMaterial is null || lockMaterial.Name.Length == 0) return false;
        return ItemMesh()?.Material.Name == lockMaterial.Name;
    }

    /// <summary>Takes the lock material off: every part gets its own look back, and the painted body its first variant when there are variants.</summary>
    public void ShowUnlocked()
    {
        var renderer = ItemMesh();
        if (renderer is null) return;
        if (ShowsLockMaterial)
        {
            for (int i = 0; i < _renderers.Count && i < _lookBeforeLock.Count; i++)
                if (!_renderers[i].IsDestroyed) _renderers[i].Material = _lookBeforeLock[i];
        }
        if (Materials.Length > 0) Paint(renderer, Materials[0]);
        ShowsLockMaterial = false;
    }

    /// <summary>Locks the item again; the variant choice starts over so buying it again shows the first variant.</summary>
    public void Relock(Material? lockMaterial)
    {
        Locked = true;
        materialSelected = -1;
        if (lockMaterial is not null) ShowLock(lockMaterial);
    }

    private void Paint(MeshRenderer renderer, Material material)
    {
        renderer.Material = material;
        foreach (var part in PaintedParts)
            if (part is not null) part.Material = material;
    }
}
