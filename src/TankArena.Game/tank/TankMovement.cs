using TankArena.Ai;
using TankArena.Platform.Audio;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Physics;

namespace TankArena.Tank;

/// <summary>
/// Drives the player's tank from its drive command, whose direction reads like the on-screen joystick (turning
/// towards the stick's direction, coasting to a stop within a second of release), and keeps a bot's agent speed
/// equal to the tank's speed.
/// </summary>
public sealed class TankMovement : Component
{
    public int m_PlayerNumber = 1;
    public float m_Speed = 12f;
    public float m_TurnSpeed = 180f;
    public AudioSource? m_MovementAudio;
    public AudioClip? m_EngineIdling;
    public AudioClip? m_EngineDriving;
    public float m_PitchRange = 0.2f;
    public SceneObject? m_Joystick;
    public TankAI m_AI = null!;
    public float m_CurrentSpeed;
    public int m_SpeedBoostLevel;
    public int m_SpeedBoostMaxLevel = 1;
    public int m_SpeedReductionLevel;
    public int m_SpeedReductionMaxLevel = 3;
    public float m_SpeedPerLevel = 0.5f;

    private Rigidbody? m_Rigidbody;
    private TankDrive? _drive;
    private float m_MovementInputValue;
    private Quat m_LookRotation;
    private float m_Velocity;

    public float m_SpeedBoost =>
        (1f + m_SpeedPerLevel * Math.Min(m_SpeedBoostLevel, m_SpeedBoostMaxLevel)) * (1f - 0.33f * m_SpeedReductionLevel);

    protected override void OnCreated()
    {
        m_AI ??= GetComponent<TankAI>()!;
        m_Rigidbody = GetComponent<Rigidbody>();
        _drive = GetComponent<TankDrive>();
    }

    protected override void OnEnabled()
    {
        if (m_Rigidbody is not null) m_Rigidbody.IsKinematic = false;
        m_MovementInputValue = 0f;
        m_Velocity = 0f;
    }

    protected override void OnDisabled()
    {
        if (m_Rigidbody is not null) m_Rigidbody.IsKinematic = true;
    }

    protected override void OnUpdate()
    {
        // Only the player's tank is given the joystick; whatever drives it, the command reads in the joystick's units.
        if (m_AI.m_IsAI || m_Joystick is null || _drive is null) return;
        var command = _drive.Command;
        float v = command.Vertical;
        float h = command.Horizontal;
        if (v == 0f || h == 0f)
        {
            m_Velocity -= Time.DeltaTime;
            if (m_Velocity < 0f)
            {
                m_Velocity = 0f;
                m_MovementInputValue = 0f;
            }
            return;
        }
        m_MovementInputValue = v * v + h * h;
        m_Velocity = 1f;
        // Stick up heads to world +X, stick right to world -Z; the camera rig looks that way.
        m_LookRotation = Quat.LookRotation(new Vec3(v, 0f, -h), Vec3.Up);
    }

    protected override void OnPhysicsStep()
    {
        float dt = Time.DeltaTime;
        if (m_AI.m_IsAI)
        {
            m_AI.m_NavAgent.Speed = m_Speed * m_SpeedBoost;
            return;
        }
        m_CurrentSpeed = Math.Min(1f, m_MovementInputValue) * m_Speed * m_Velocity * m_SpeedBoost * dt;
        // Before any stick input the goal rotation is all zero, and blending towards it keeps the heading.
        Transform.Rotation = Quat.Lerp(Transform.Rotation, m_LookRotation, 5f * dt);
        Transform.Position += Transform.Forward * m_CurrentSpeed;
    }
}
