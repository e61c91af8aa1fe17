using TankArena.Platform.Core;
using TankArena.Profile;

namespace TankArena.Frontend;

/// <summary>
/// One tank of the shop: price, stat bar fills and ownership. Its tank index is its place among its
/// siblings; when created it writes its ownership back to the profile as 1 or 0, so tanks owned from the
/// start are marked owned on the first visit and any other stored value is normalised.
/// </summary>
public sealed class car_class : Component
{
    /// <summary>Owned; set with the scene for tanks owned from the start, otherwise read from the profile.</summary>
    public bool is_purchased;

    /// <summary>Price in crowns; 0 for a free tank.</summary>
    public int price;

    /// <summary>The ownership key ("2_purchased"), filled in when created.</summary>
    public string name = "";

    public float armor;
    public float speed;

    protected override void OnCreated()
    {
        name = ProfileKeys.Purchased(Transform.SiblingIndex);
        var prefs = World.Preferences;
        bool owned = is_purchased || prefs.GetInt(name, 0) == 1;
        is_purchased = owned;
        prefs.SetInt(name, owned ? 1 : 0);
    }
}
