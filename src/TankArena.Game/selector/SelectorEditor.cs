using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Physics;
using TankArena.Platform.Rendering;

namespace TankArena.Selector;

/// <summary>
/// Lays the selector's items out — round a circle or along a line — and places the menu camera in front
/// of them. The items are this object's direct children, in order. It works from the moment it is switched
/// on (a scene builder may also call <see cref="Layout"/> while putting the scene together) and every frame
/// after, until the <see cref="SelectorManager"/> starts and switches it off to move the selector as a whole.
/// </summary>
public sealed class SelectorEditor : Component
{
    public Camera? MenuCamera;

    /// <summary>Distance of the camera along x before <see cref="CameraPosition"/> is added.</summary>
    public float CameraOffset = 2f;

    public Vec3 CameraPosition;

    /// <summary>Euler angles in degrees added to the camera's rotation.</summary>
    public Vec3 CameraRotation;

    public SelectorType Type = SelectorType.Circular;

    /// <summary>Radius of the circle; on a line the items stand half of it apart.</summary>
    public float Radius = 3f;

    public float LinearX;
    public float LinearY;
    public float LinearZ;

    /// <summary>(<see cref="LinearX"/>, <see cref="LinearY"/>, <see cref="LinearZ"/>), refreshed with every layout.</summary>
    public Vec3 LinearVector;

    /// <summary>The items: the children in order.</summary>
    public SceneObject[] Items = Array.Empty<SceneObject>();

    private float angle;
    private SelectorType _laidOutAs;
    private bool _laidOutOnce;

    /// <summary>Degrees between neighbours on the circle (whole degrees).</summary>
    public float Angle => angle;

    protected override void OnEnabled() => Layout();

    protected override void OnUpdate() => Layout();

    /// <summary>One layout pass: line direction, item list, item places, camera.</summary>
    public void Layout()
    {
        UpdateLinearVector();
        int before = Items.Length;
        storageInArray();
        bool arrangementChanged = !_laidOutOnce || Items.Length != before || _laidOutAs != Type;
        if (Items.Length != before || !_laidOutOnce) AddItemScript();
        ItemsLocation();
        if (arrangementChanged)
        {
            // Round a turntable the items face outward; on a rail they keep the way they were built.
            if (Type == SelectorType.Circular) LookAtRotation();
            else ResetItemRotation();
            _laidOutAs = Type;
            _laidOutOnce = true;
            // Turning moves an off-centre renderer; stand the items on their places again.
            ItemsLocation();
        }
        SetCamera();
    }

    public Vec3 UpdateLinearVector()
    {
        LinearVector = new Vec3(LinearX, LinearY, LinearZ);
        return LinearVector;
    }

    /// <summary>Sets <see cref="Items"/> to the children in order.</summary>
    public void storageInArray()
    {
        int count = Transform.ChildCount;
        if (Items.Length != count) Items = new SceneObject[count];
        for (int i = 0; i < count; i++) Items[i] = Transform.GetChild(i).Owner;
    }

    /// <summary>Stands every item on its place (world positions), with its renderer's centre on the place.</summary>
    public void ItemsLocation()
    {
        int count = Items.Length;
        angle = SelectorMath.AngleStep(count);
        for (int k = 0; k < count; k++)
        {
            var item = Items[k];
            if (item is null || item.IsDestroyed) continue;
            var place = Type == SelectorType.Circular
                ? SelectorMath.CirclePlace(Radius, angle, k)
                : SelectorMath.LinePlace(LinearVector, Radius, k);
            var t = item.Transform;
            var renderer = item.GetComponent<ItemsManager>()?.ItemMesh() ?? MainRenderer(item);
            if (renderer is not null)
            {
                var centre = renderer.Bounds.Center;
                t.Position = centre != t.Position ? place + (t.Position - centre) : place;
            }
            else
            {
                t.Position = place;
            }
        }
    }

    /// <summary>Puts the menu camera on the x axis, at the selector's height, looking back at it.</summary>
    public void SetCamera()
    {
        if (MenuCamera is null || MenuCamera.IsDestroyed) return;
        var cam = MenuCamera.Transform;
        cam.Position = new Vec3(CameraOffset, Transform.Position.Y, 0f) + CameraPosition;
        cam.EulerAngles = new Vec3(0f, -90f, 0f) + CameraRotation;
    }

    /// <summary>Gives every item its data component and something to be clicked on.</summary>
    public void AddItemScript()
    {
        foreach (var item in Items)
        {
            if (item is null || item.IsDestroyed) continue;
            if (item.GetComponent<ItemsManager>() is null) item.AddComponent<ItemsManager>();
            if (item.Transform.ChildCount > 0)
            {
                foreach (var child in item.Transform.Children)
                    AddColliderFitting(child.Owner, onlyWithRenderer: true);
            }
            // The item's own body is clickable too, not only its parts.
            AddColliderFitting(item, onlyWithRenderer: item.Transform.ChildCount > 0);
        }
    }

    private static void AddColliderFitting(SceneObject obj, bool onlyWithRenderer)
    {
        if (obj.GetComponent<Collider>() is not null) return;
        var renderer = obj.GetComponent<MeshRenderer>();
        if (renderer is null && onlyWithRenderer) return;
        var size = renderer is null ? Vec3.One : PrimitiveMeshInfo.LocalExtents(renderer.Mesh) * 2f;
        // A flat plane still needs some thickness to be hit.
        if (size.Y <= 0f) size = new Vec3(size.X, 0.02f, size.Z);
        obj.AddComponent(new BoxCollider { Size = size });
    }

    /// <summary>Turns each item to face away from the centre (upright), so its front looks out at the camera.</summary>
    public void LookAtRotation()
    {
        var centre = Transform.Position;
        foreach (var item in Items)
        {
            if (item is null || item.IsDestroyed) continue;
            var t = item.Transform;
            var toCentre = centre - t.Position;
            if (toCentre.SqrLength < 1e-10f) continue;
            t.Rotation = Quat.LookRotation(toCentre, Vec3.Up) * Quat.Euler(0f, 180f, 0f);
        }
    }

    /// <summary>Sets every item back to the way it was built: no turn relative to the selector.</summary>
    public void ResetItemRotation()
    {
        foreach (var item in Items)
            if (item is not null && !item.IsDestroyed) item.Transform.LocalRotation = Quat.Identity;
    }

    private static MeshRenderer? MainRenderer(SceneObject item) =>
        item.GetComponent<MeshRenderer>() ?? item.GetComponentInChildren<MeshRenderer>(includeInactive: true);
}
