using TankArena.Platform.Core;
using TankArena.Platform.Maths;

namespace TankArena.Presentation;

/// <summary>
/// Keeps a widget at one world orientation, the one its parent had at the start, however the parent
/// turns later (a bar above a tank stays level with the screen while the tank drives around).
/// </summary>
public sealed class UIDirectionControl : Component
{
    public bool m_UseRelativeRotation = true;

    private Quat m_RelativeRotation = Quat.Identity;

    protected override void OnStart() => m_RelativeRotation = Transform.Parent?.LocalRotation ?? Quat.Identity;

    protected override void OnUpdate()
    {
        if (m_UseRelativeRotation) Transform.Rotation = m_RelativeRotation;
    }
}
