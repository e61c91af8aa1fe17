using TankArena.Platform.Core;
using TankArena.Platform.Maths;

namespace TankArena.Presentation;

/// <summary>The motion a tank model shows of itself: running tracks with their dust, a hull that rocks with speed, a gun that kicks.</summary>
public static class TankMotion
{
    /// <summary>Gives <paramref name="model"/> (a tank model, turret base first) its motion; <paramref name="hull"/> is its hull's size.</summary>
    public static void Attach(SceneObject model, Vec3 hull)
    {
        ArgumentNullException.ThrowIfNull(model);
        // The treads first: the hull's rocking takes in every piece the model has by its first frame.
        model.AddComponent(new TrackTreads { m_Hull = hull });
        model.AddComponent<HullPitch>();
        model.AddComponent<GunRecoil>();
    }
}
