using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Rendering;

namespace TankArena.Presentation;

/// <summary>The camera rig: glides after one target and eases the orthographic zoom, in physics steps.</summary>
public sealed class CameraControl : Component
{
    public float m_DampTime = 0.2f;
    public float m_ScreenEdgeBuffer = 4f;
    public float m_Size = 13f;
    public Transform? m_Target;

    /// <summary>
    /// Where the camera rests from its target (world units), zero by default: a panel covering part of the view
    /// sets it so the target shows in the part left uncovered.
    /// </summary>
    public Vec3 m_Offset;

    private Camera? m_Camera;
    private float m_ZoomSpeed;
    private Vec3 m_MoveVelocity;

    public Camera? Camera => m_Camera;

    // Nothing a rule reads follows the camera (world-space canvases take no pointers, a silent world hears
    // nothing), so a run nobody watches leaves the rig where the round's start put it.
    protected override void OnCreated()
    {
        m_Camera = GetComponentInChildren<Camera>(includeInactive: true);
        if (World.SkipsCosmetics) Enabled = false;
    }

    protected override void OnPhysicsStep()
    {
        float dt = Time.DeltaTime;
        if (m_Target is not null && !m_Target.Owner.IsDestroyed)
            Transform.Position = Vec3.SmoothDamp(Transform.Position, m_Target.Position + m_Offset, ref m_MoveVelocity, m_DampTime, dt);
        if (m_Camera is not null)
            m_Camera.OrthographicSize = MathX.SmoothDamp(m_Camera.OrthographicSize, m_Size, ref m_ZoomSpeed, m_DampTime, dt);
    }

    /// <summary>Jumps to the target and the wanted size at once; leftover smoothing velocity is kept.</summary>
    public void SetStartPositionAndSize()
    {
        if (m_Target is not null) Transform.Position = m_Target.Position;
        if (m_Camera is not null) m_Camera.OrthographicSize = m_Size;
    }
}
