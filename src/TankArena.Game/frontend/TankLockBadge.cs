using System.Globalization;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.UI;

namespace TankArena.Frontend;

/// <summary>
/// Beside the menu's tank chooser: a tank the profile does not own shows a lock with its shop price, and the
/// header over its name says where to get it.
/// </summary>
public sealed class TankLockBadge : Component
{
    public const string OwnedHeader = "YOUR TANK";
    public const string LockedHeader = "LOCKED · PLAY OPENS THE SHOP";

    public MenuHandler m_Chooser = null!;
    public SceneObject m_Badge = null!;
    public Label m_Price = null!;
    public Label? m_Header;

    /// <summary>The header's colour over a locked tank (its own colour otherwise).</summary>
    public Color m_LockedColor = Color.White;

    private int _shown = -1;
    private Color? _headerColor;

    /// <summary>True while the chosen tank shows as locked.</summary>
    public bool ShowsLocked => m_Badge.ActiveSelf;

    protected override void OnLateUpdate()
    {
        int selection = m_Chooser.Selection;
        if (selection == _shown) return;
        _shown = selection;
        bool locked = !m_Chooser.IsOwned(selection);
        m_Badge.SetActive(locked);
        m_Price.Text = m_Chooser.PriceOf(selection).ToString(CultureInfo.InvariantCulture);
        if (m_Header is null) return;
        _headerColor ??= m_Header.Color;
        m_Header.Text = locked ? LockedHeader : OwnedHeader;
        m_Header.Color = locked ? m_LockedColor : _headerColor.Value;
    }
}
