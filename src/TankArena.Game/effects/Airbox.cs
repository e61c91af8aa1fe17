using TankArena.Platform.Core;
using TankArena.Platform.Maths;

namespace TankArena.Effects;

/// <summary>
/// The supply crate: starts high above its creation point with its pickup hidden, falls to the floor
/// (height 0), shows the pickup and drops its removable part, swings its four side panels open and
/// then removes itself, leaving the pickup on the ground. Crates are pooled: everything a fall and an
/// opening change is set anew in OnStart, and the panels and the removable part are put back by the pool.
/// </summary>
public sealed class Airbox : Component
{
    public const string NoContentWarning = "Airbox with no content.";

    /// <summary>Height above the creation point at which the crate starts.</summary>
    public float m_StartHeight = 50f;

    /// <summary>Falls per second, as a share of the start height: the fall takes 1 / m_FallSpeed seconds.</summary>
    public float m_FallSpeed = 1f;

    /// <summary>Openings per second: the panels take 1 / m_OpeningSpeed seconds to swing open.</summary>
    public float m_OpeningSpeed = 0.5f;

    /// <summary>The pickup released at landing; a separate object, so it outlives the crate.</summary>
    public SceneObject? m_Content;

    /// <summary>The part hidden at landing (lid and parachute).</summary>
    public SceneObject? m_Removable;

    public SceneObject? m_FaceEast;
    public SceneObject? m_FaceWest;
    public SceneObject? m_FaceNorth;
    public SceneObject? m_FaceSouth;

    private bool m_Landed;
    private Vec3 m_FallVector;
    private float m_OpeningTime;
    private int _contentLife;

    public bool Landed => m_Landed;

    protected override void OnStart()
    {
        m_Landed = false;
        m_OpeningTime = 0f;
        _contentLife = m_Content?.Life ?? 0;
        m_Content?.SetActive(false);
        Transform.Position += new Vec3(0f, m_StartHeight, 0f);
        m_FallVector = new Vec3(0f, m_FallSpeed * m_StartHeight, 0f);
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        if (!m_Landed)
        {
            Fall(dt);
            return;
        }

        m_OpeningTime += dt;
        // The panels only show (they have no colliders): a run nobody watches counts the opening out unseen.
        if (!World.SkipsCosmetics) SwingPanels(90f * m_OpeningSpeed * dt);
        if (m_OpeningTime > 1f / m_OpeningSpeed) World.Despawn(Owner);
    }

    private void SwingPanels(float degrees)
    {
        m_FaceEast?.Transform.Rotate(new Vec3(0f, 0f, -degrees));
        m_FaceWest?.Transform.Rotate(new Vec3(0f, 0f, degrees));
        m_FaceNorth?.Transform.Rotate(new Vec3(degrees, 0f, 0f));
        m_FaceSouth?.Transform.Rotate(new Vec3(-degrees, 0f, 0f));
    }

    private void Fall(float dt)
    {
        var position = Transform.Position - m_FallVector * dt;
        if (position.Y > 0f)
        {
            Transform.Position = position;
            return;
        }

        // However far a long frame carried it, the crate stands on the floor.
        Transform.Position = new Vec3(position.X, 0f, position.Z);
        m_Landed = true;
        m_Removable?.SetActive(false);
        if (m_Content is { IsBeingDestroyed: false } && m_Content.Life == _contentLife) m_Content.SetActive(true);
        else World.Log.Warning(NoContentWarning);
    }
}
