using TankArena.Platform.Core;
using TankArena.Platform.Maths;

namespace TankArena.Selector;

/// <summary>
/// The selector's global values — level, coins, coins spent, the chosen item — and the preview spot where
/// a copy of the chosen item is shown (as this object's only child). Everything lives in memory for as long
/// as the scene runs; nothing is read from or written to the player's profile.
/// </summary>
public sealed class GameManagere : Component
{
    public int Level = 1;

    /// <summary>Where the copy of the chosen item is shown.</summary>
    public SceneObject? PosInMainScreen;

    public int Coins;
    public int CoinsSpent;

    /// <summary>The item chosen last (the original on the selector).</summary>
    public SceneObject? ItemSelected;

    /// <summary>Turn the preview copy slowly.</summary>
    public bool TurnTable = true;

    /// <summary>Turn speed of the preview copy (× 10 degrees a second).</summary>
    public float Speed = 10f;

    /// <summary>The copy shown at the preview spot, if any.</summary>
    public SceneObject? ShownCopy
    {
        get
        {
            foreach (var child in Transform.Children)
                if (!child.Owner.IsBeingDestroyed) return child.Owner;
            return null;
        }
    }

    /// <summary>Spends <paramref name="amount"/> when the coins cover it; returns whether they did.</summary>
    public bool Purchase(int amount)
    {
        if (Coins - amount < 0) return false;
        Coins -= amount;
        CoinsSpent += amount;
        return true;
    }

    /// <summary>Gives back every coin spent.</summary>
    public void ResetPurshase()
    {
        Coins += CoinsSpent;
        CoinsSpent = 0;
    }

    /// <summary>Replaces the copy at the preview spot with a copy of <paramref name="item"/>, centred on the spot.</summary>
    public void SelectedCharacter(SceneObject item)
    {
        ArgumentNullException.ThrowIfNull(item);
        var previous = ShownCopy;
        var copy = ItemCopier.Copy(World, item);
        var spot = PosInMainScreen?.Transform;
        Vec3 goal = spot?.Position ?? Transform.Position;
        copy.Transform.SetParent(Transform, keepWorldPlacement: false);
        copy.Transform.Position = goal;
        copy.Transform.Rotation = spot?.Rotation ?? Transform.Rotation;
        var renderer = copy.GetComponentInChildren<Platform.Rendering.MeshRenderer>(includeInactive: true);
        if (renderer is not null)
        {
            var centre = renderer.Bounds.Center;
            if (centre != copy.Transform.Position) copy.Transform.Position = goal + (copy.Transform.Position - centre);
        }
        if (previous is not null) World.Destroy(previous);
    }

    /// <summary>Shows or hides the preview copy.</summary>
    public void Children(bool state) => ShownCopy?.SetActive(state);

    public void ChangeToScene(string name) => World.Scenes.Load(name);

    protected override void OnStart()
    {
        // A copy placed in the scene by hand is put on the spot like a chosen one.
        var placed = ShownCopy;
        if (placed is not null) SelectedCharacter(placed);
    }

    protected override void OnUpdate()
    {
        if (!TurnTable) return;
        var copy = ShownCopy;
        if (copy is null || !copy.ActiveSelf) return;
        var renderer = copy.GetComponentInChildren<Platform.Rendering.MeshRenderer>();
        if (renderer is null) return;
        SelectorMath.TurnAbout(copy.Transform, renderer.Bounds.Center, Vec3.Up, Speed * Time.DeltaTime * 10f);
    }
}
