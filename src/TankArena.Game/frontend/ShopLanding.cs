using TankArena.Platform.Core;
using TankArena.Platform.Maths;

namespace TankArena.Frontend;

/// <summary>
/// A one-time request, kept in memory (world.Services), for the shop to open on a given tank instead of the
/// first: the menu leaves it when PLAY is pressed on a tank not yet bought. Nothing is stored in the profile,
/// so the shop opened from its own button still starts at the first tank.
/// </summary>
public sealed class ShopLanding
{
    private int? _tank;

    public void Request(int tankIndex) => _tank = tankIndex;

    /// <summary>The requested tank, once; null when nothing was asked.</summary>
    public int? Take()
    {
        var tank = _tank;
        _tank = null;
        return tank;
    }

    public static ShopLanding Of(World world)
    {
        var landing = world.Services.Get<ShopLanding>();
        if (landing is null)
        {
            landing = new ShopLanding();
            world.Services.Set(landing);
        }
        return landing;
    }
}

/// <summary>
/// On the shop's camera: when the menu asked for a tank, steps the shop to it before the first frame, as its
/// arrows would, and puts the camera there at once instead of gliding along the row.
/// </summary>
public sealed class ShopOpening : Component
{
    public shop_buttons_manager m_Shop = null!;

    /// <summary>The tank the shop was opened on, or null when it opened as usual.</summary>
    public int? OpenedOn { get; private set; }

    protected override void OnStart()
    {
        if (ShopLanding.Of(World).Take() is not int tank) return;
        int count = m_Shop.cars.Length;
        if (tank < 0 || tank >= count)
        {
            World.Log.Warning($"The shop was asked to open on tank {tank} but has {count}; it opens on the first.");
            return;
        }
        while (m_Shop.i != tank) m_Shop.SelectNext();
        OpenedOn = tank;
        var car = m_Shop.cars[tank].Transform.Position;
        var camera = m_Shop.Transform;
        // Every tank is seen from the same offset, so the camera keeps the aim the shop's layout gave it.
        camera.Position = car - m_Shop.field;
    }
}
