using TankArena.Match;
using TankArena.Platform.Audio;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Physics;
using TankArena.Platform.Rendering;
using TankArena.Platform.UI;
using TankArena.Presentation;

namespace TankArena.Tank;

/// <summary>
/// Hit points, the health bar, the invincibility blink, smoke when badly hurt, the level-up effect,
/// and the death: explosion, deactivation, report to the tank's record. All damage enters through
/// <see cref="TakeDamage"/>.
/// </summary>
public sealed class TankHealth : Component
{
    public float m_StartingHealth = 100f;
    public Slider? m_Slider;
    public Image? m_FillImage;
    public Color m_FullHealthColor = new(0f, 1f, 0f, 1f);
    public Color m_ZeroHealthColor = new(1f, 0f, 0f, 1f);
    public Template? m_ExplosionTemplate;
    public SceneObject? m_SmokeEffect;
    private TankManager _tank = null!;

    /// <summary>The record of the tank this health belongs to; the tank's colliders carry it too (see <see cref="OnCreated"/>).</summary>
    public TankManager m_Tank
    {
        get => _tank;
        set
        {
            var old = _tank;
            _tank = value;
            if (IsCreated) AttachRecord(old);
        }
    }
    public Image? m_TankFlag;
    public int m_ProtectionLevel;
    public float m_ProtectionPerLevel = 1f;
    public SceneObject? levelup_fx;

    private AudioSource? m_ExplosionAudio;
    private ParticleSystem? m_ExplosionParticles;
    private SceneObject? m_ExplosionInstance;
    private MeshRenderer? m_Aura;

    public float m_CurrentHealth;
    public bool m_Dead;

    public float m_CurrentHealthRatio => m_CurrentHealth / m_StartingHealth;

    /// <summary>Raised when a hit gets past invincibility: this tank, the shooter (may be absent) and the health it took.</summary>
    public event Action<TankHealth, TankManager?, float>? Damaged;

    protected override void OnCreated()
    {
        if (m_ExplosionTemplate is not null)
        {
            // One explosion per tank, reused for every death; a separate object so it outlives the tank's deactivation.
            m_ExplosionInstance = World.Instantiate(m_ExplosionTemplate, Transform.Position, Quat.Identity);
            m_ExplosionParticles = m_ExplosionInstance.GetComponentInChildren<ParticleSystem>(includeInactive: true);
            m_ExplosionAudio = m_ExplosionInstance.GetComponent<AudioSource>();
            m_ExplosionInstance.SetActive(false);
        }
        m_Aura = Owner.FindChild("Aura")?.GetComponent<MeshRenderer>();
        m_SmokeEffect?.SetActive(false);
        AttachRecord(null);
    }

    protected override void OnDestroyed()
    {
        foreach (var component in Owner.Components)
            if (component is Collider collider && collider.Attachment is TankManager record && record == _tank) collider.Attachment = null;
    }

    /// <summary>
    /// Bots look for tanks many times a second: the record on the tank's own colliders saves each of their
    /// queries a component lookup per collider found. Colliders that carry another record are left alone.
    /// </summary>
    private void AttachRecord(TankManager? old)
    {
        foreach (var component in Owner.Components)
            if (component is Collider collider && (collider.Attachment is null || (old is not null && collider.Attachment == old)))
                collider.Attachment = _tank;
    }

    protected override void OnEnabled()
    {
        // Activation begins a new life, so a tank switched off by OnDeath has full health again
        // once its owner is reactivated.
        m_CurrentHealth = m_StartingHealth;
        m_Dead = false;
        SetHealthUI();
    }

    public void TakeDamage(TankManager? source, float amount)
    {
        if (m_Tank.m_InvincibilityTime > 0f) return;
        bool godMode = m_Tank.m_PlayerNumber == 1 && m_Tank.m_Game.m_GodMode;
        // Protection takes off a share of the hit: with m_ProtectionPerLevel at 0.25 and level 2,
        // a hit of 40 costs 40 * (1 - 0.5) = 20. At the default of 1, a single level absorbs the
        // whole hit.
        float taken = godMode ? 0f : amount * (1f - m_ProtectionPerLevel * m_ProtectionLevel);
        if (!godMode) m_CurrentHealth -= taken;
        SetHealthUI();
        // Listeners run before the death, so on a killing hit they find the health already lowered
        // but m_Dead still false; in god mode they are told 0.
        Damaged?.Invoke(this, source, taken);
        if (m_CurrentHealth <= 0f && !m_Dead) OnDeath(source);
    }

    public void SetHealthUI()
    {
        if (m_Slider is not null) m_Slider.Value = m_CurrentHealth / m_StartingHealth;
    }

    private void OnDeath(TankManager? killer)
    {
        m_Dead = true;
        // A wreck goes up bigger than a missile's blast.
        BattleEffects.Of(World)?.Blast(Transform.Position, 1.7f * Transform.LossyScale.X);
        if (m_ExplosionInstance is not null)
        {
            m_ExplosionInstance.Transform.Position = Transform.Position;
            m_ExplosionInstance.SetActive(true);
            m_ExplosionParticles?.Play();
            if (m_ExplosionAudio is not null)
            {
                m_ExplosionAudio.Foreground = m_Tank.IsPlayer;
                m_ExplosionAudio.Play();
            }
        }
        Owner.SetActive(false);
        m_Tank.OnDeath(killer);
    }

    public void activate_levelupfx()
    {
        levelup_fx?.SetActive(true);
        Invoke(desac_levelupfx, 2f);
    }

    public void desac_levelupfx() => levelup_fx?.SetActive(false);

    protected override void OnUpdate()
    {
        // The bar faces the camera; a run nobody watches has no one to face.
        if (!World.SkipsCosmetics && m_Slider is not null && Camera.Main(World) is { } camera) m_Slider.Transform.Rotation = camera.Transform.Rotation;

        float t = m_Tank.m_InvincibilityTime;
        if (t > 0f)
        {
            // The remaining time is cut into quarter seconds and the aura shows in the odd ones:
            // 0.9 s gives 3, shown; 0.6 s gives 2, hidden.
            bool visible = ((int)(t * 4f)) % 2 == 1;
            if (m_Aura is not null && m_Aura.Enabled != visible) m_Aura.Enabled = visible;
            t -= Time.DeltaTime;
            m_Tank.m_InvincibilityTime = t;
            // A long frame can jump from a shown quarter past zero, and this block does not run
            // again after that, so the aura is put out here.
            if (t <= 0f && m_Aura is not null) m_Aura.Enabled = false;
        }

        bool smoky = (double)m_CurrentHealth < 0.3 * (double)m_StartingHealth;
        if (m_SmokeEffect is not null && m_SmokeEffect.ActiveSelf != smoky) m_SmokeEffect.SetActive(smoky);

        if (levelup_fx is not null) levelup_fx.Transform.Position = Transform.Position;
    }
}
