using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Rendering;

namespace TankArena.Presentation;

/// <summary>
/// The battle's shared effect systems and the looks made of them: muzzle flashes, bullet hits, blasts with
/// their flash, shock ring, debris, lingering smoke and scorch mark, track dust and missile smoke. Each look
/// emits into a few long-lived particle systems wherever it happens, so nothing is made or pooled per shot and
/// a particle outlives whatever emitted it. Only a watched battle has one (<see cref="Of"/> is then found);
/// everything it does only shows.
/// </summary>
public sealed class BattleEffects : Component
{
    public ParticleSystem m_Scorch = null!;
    public ParticleSystem m_Dust = null!;
    public ParticleSystem m_TrailSmoke = null!;
    public ParticleSystem m_Smoke = null!;
    public ParticleSystem m_Debris = null!;
    public ParticleSystem m_Glow = null!;
    public ParticleSystem m_Tracer = null!;
    public ParticleSystem m_Star = null!;
    public ParticleSystem m_Sparks = null!;
    public ParticleSystem m_Ring = null!;

    /// <summary>How many particles each look emits, as a share of its full count.</summary>
    public float m_Density = EffectDensity.Full;

    private float _dustCredit;

    private static readonly Color TankSparkTint = new(1f, 0.85f, 0.7f);
    private static readonly Color WallSparkTint = new(1f, 1f, 0.85f);
    private static readonly Color BulletGlow = new(1f, 0.78f, 0.4f, 0.75f);
    private static readonly Color BlastGlow = new(1f, 0.82f, 0.55f, 0.9f);
    private static readonly Color MuzzleGlow = new(1f, 0.8f, 0.45f, 0.9f);

    /// <summary>The watched battle's effects, or none (a headless run, the menu).</summary>
    public static BattleEffects? Of(World world) => world.Services.Get<BattleEffects>() is { IsActiveAndEnabled: true } effects ? effects : null;

    protected override void OnCreated() => World.Services.Set(this);

    /// <summary>A flash and a puff of smoke at a gun's muzzle, pointing along <paramref name="muzzle"/>'s forward.</summary>
    public void MuzzleFlash(Transform muzzle, float scale)
    {
        var at = muzzle.Position;
        var forward = muzzle.Forward;
        m_Star.EmitAt(at + forward * (0.25f * scale), Quat.Identity, 1, scale);
        m_Glow.EmitAt(at, Quat.Identity, 1, 1.3f * scale, MuzzleGlow);
        // Sparks leave along the barrel: the cone's axis (up) turned onto it.
        m_Sparks.EmitAt(at, Quat.FromToRotation(Vec3.Up, forward), Count(3), 0.55f * scale);
        m_TrailSmoke.EmitAt(at + forward * (0.4f * scale), Quat.Identity, Count(2), scale);
    }

    /// <summary>A bullet striking: hot sparks off a tank, paler sparks and grit off a wall, thrown back the way it came.</summary>
    public void BulletHit(Vec3 at, Vec3 flight, bool onTank, float scale)
    {
        var back = flight.SqrLength > 1e-6f ? -flight.Normalized : Vec3.Up;
        var spray = Quat.FromToRotation(Vec3.Up, (back + Vec3.Up * 0.6f).Normalized);
        m_Sparks.EmitAt(at, spray, Count(onTank ? 9 : 7), scale, onTank ? TankSparkTint : WallSparkTint);
        m_Glow.EmitAt(at, Quat.Identity, 1, 1.1f * scale, BulletGlow);
        if (onTank) m_Smoke.EmitAt(at, Quat.Identity, Count(1), 0.35f * scale);
        else m_Dust.EmitAt(at, Quat.Identity, Count(2), 0.8f * scale);
    }

    /// <summary>
    /// A blast on the ground: a bright flash, a shock ring racing out, sparks, debris, smoke that hangs on and a
    /// scorch mark. <paramref name="scale"/> sizes the whole of it, and a bigger blast throws out more.
    /// </summary>
    public void Blast(Vec3 at, float scale)
    {
        var ground = new Vec3(at.X, 0f, at.Z);
        float more = MathF.Max(1f, scale);
        m_Glow.EmitAt(at + Vec3.Up * 0.8f, Quat.Identity, 1, 5f * scale, BlastGlow);
        m_Ring.EmitAt(ground + Vec3.Up * 0.06f, Quat.Identity, 1, scale);
        m_Sparks.EmitAt(ground + Vec3.Up * 0.4f, Quat.Identity, Count(16 * more), scale);
        m_Debris.EmitAt(ground + Vec3.Up * 0.3f, Quat.Identity, Count(8 * more), scale);
        m_Smoke.EmitAt(ground + Vec3.Up * 0.6f, Quat.Identity, Count(6 * more), scale);
        m_Scorch.EmitAt(ground + Vec3.Up * 0.02f, Quat.Identity, 1, scale);
    }

    /// <summary>Dust kicked up at a track's end; a thinner density lets only its share of the puffs through, evenly spaced.</summary>
    public void Dust(Vec3 at, float scale)
    {
        _dustCredit += m_Density;
        if (_dustCredit < 1f) return;
        _dustCredit -= 1f;
        m_Dust.EmitAt(at, Quat.Identity, 1, scale);
    }

    /// <summary>One puff of a missile's smoke trail.</summary>
    public void TrailPuff(Vec3 at, float scale) => m_TrailSmoke.EmitAt(at, Quat.Identity, 1, scale);

    /// <summary>The glow round a tracer's head for this frame, in its trail's colour.</summary>
    public void TracerHead(Vec3 at, float scale, Color color) => m_Tracer.EmitAt(at, Quat.Identity, 1, scale, color);

    private int Count(float full) => Math.Max(1, (int)MathF.Round(full * m_Density));
}
