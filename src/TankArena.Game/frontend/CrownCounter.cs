using System.Globalization;
using TankArena.Platform.Core;
using TankArena.Platform.UI;
using TankArena.Profile;

namespace TankArena.Frontend;

/// <summary>Shows the crown balance ("all_crowns") in a label, kept current every frame.</summary>
public sealed class CrownCounter : Component
{
    public Label m_Text = null!;
    private int _shown = int.MinValue;

    protected override void OnLateUpdate()
    {
        int crowns = World.Preferences.GetInt(ProfileKeys.AllCrowns, 0);
        if (crowns == _shown) return;
        _shown = crowns;
        m_Text.Text = crowns.ToString(CultureInfo.InvariantCulture);
    }
}
