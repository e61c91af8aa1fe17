/*
 * Moves a number by frame time from a start point that its creator must set before the first
 * frame, since each update rebuilds the position from it.
 */
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Rendering;
using TankArena.Platform.UI;

namespace TankArena.Match;

/// <summary>The floating kill-bonus number: rises one unit a second, fades and removes itself after two seconds.</summary>
public sealed class Animate : Component
{
    public Vec3 m_InitPosition;
    private float m_Height;
    private float m_Elapsed;
    private WorldText? m_Text;

    protected override void OnStart()
    {
        Transform.Position = m_InitPosition;
        m_Height = 0f;
        m_Elapsed = 0f;
        m_Text = GetComponentInChildren<WorldText>();
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        var camera = Camera.Main(World);
        // Copying the camera's rotation keeps the text square to the view; without a main camera
        // it keeps its last rotation.
        if (camera is not null) Transform.Rotation = camera.Transform.Rotation;
        m_Height += dt;
        Transform.LocalPosition = m_InitPosition + new Vec3(0f, m_Height, 0f);
        if (m_Text is not null)
        {
            var c = m_Text.Color;
            // Loses a third of full alpha per second, so text starting at 1 is still near 0.33
            // when removed.
            m_Text.Color = c.WithAlpha(c.A - dt / 3f);
        }
        m_Elapsed += dt;
        if (m_Elapsed > 2f) World.Destroy(Owner);
    }
}
