using TankArena.Platform.Core;
using TankArena.Platform.Maths;

namespace TankArena.Platform.Rendering;

/// <summary>A value drawn uniformly between two ends each time it is used; a single number converts to a fixed range.</summary>
public readonly record struct ParticleRange(float Min, float Max)
{
    public static implicit operator ParticleRange(float value) => new(value, value);

    public float Sample(RandomSource random) => Min == Max ? Min : random.Range(Min, Max);
}

public enum ParticleShape
{
    /// <summary>From inside a ball of <see cref="ParticleSystem.ShapeRadius"/>, flying outwards.</summary>
    Sphere,

    /// <summary>From a disc of <see cref="ParticleSystem.ShapeRadius"/>, flying along the object's up within <see cref="ParticleSystem.ConeAngle"/>.</summary>
    Cone,

    /// <summary>From the upper half of a ball, flying outwards and upwards (a blast on the ground).</summary>
    Hemisphere,
}

public enum ParticleBlend
{
    /// <summary>Covers what is behind by its alpha (smoke, dust).</summary>
    Alpha,

    /// <summary>Adds its light to what is behind (fire, sparks).</summary>
    Additive,
}

public enum ParticleSprite
{
    SoftDot,
    Star,

    /// <summary>A thin bright ring with a soft inside (a blast's shock wave, lying flat).</summary>
    Ring,

    /// <summary>A ragged dark blotch, denser in the middle (burnt ground).</summary>
    Scorch,

    /// <summary>A small hard-edged fleck (debris, grit).</summary>
    Chunk,
}

/// <summary>Which way a particle's quad faces.</summary>
public enum ParticleAlignment
{
    /// <summary>Towards the camera, a round sprite.</summary>
    Camera,

    /// <summary>Flat on the ground, facing up (marks on the floor, a ring along it).</summary>
    Floor,

    /// <summary>Towards the camera but drawn out along its flight, longer the faster it goes (sparks, streaks).</summary>
    Velocity,
}

/// <summary>One live particle, in world space; size and colour are those of the current frame.</summary>
public struct Particle
{
    public Vec3 Position;
    public Vec3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public float Size;
    public Color Color;

    /// <summary>This particle's own tint, times the system's colour (white for plain emission).</summary>
    public Color Tint;
}

/// <summary>
/// Emits and moves small camera-facing sprites. A cycle lasts <see cref="Duration"/> seconds: it starts with
/// <see cref="BurstCount"/> particles and emits <see cref="RateOverTime"/> a second; a looping system starts
/// the next cycle, another stops emitting. Particles keep flying in world space until their lifetime ends,
/// pulled down by <see cref="Gravity"/> and slowed by <see cref="Drag"/>, shrinking or growing to
/// <see cref="SizeOverLifetime"/> times their start size and coloured by <see cref="StartColor"/> times
/// <see cref="ColorOverLifetime"/>. Draws come from the world's cosmetic random stream, so effects never
/// change how a match plays. The particles live in a fixed pool: simulating allocates nothing.
/// </summary>
public sealed class ParticleSystem : Component, ISlotted
{
    private Particle[] _particles = Array.Empty<Particle>();
    private int _alive;
    private float _cycleTime;
    private float _emitDebt;
    private bool _playing;
    private bool _burstPending;
    private int _slot = -1;

    public float Duration { get; set; } = 1f;
    public bool Loop { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Seconds a particle lives.</summary>
    public ParticleRange StartLifetime { get; set; } = 1f;

    /// <summary>Units per second at birth.</summary>
    public ParticleRange StartSpeed { get; set; } = 2f;

    /// <summary>Diameter at birth, in world units.</summary>
    public ParticleRange StartSize { get; set; } = 0.4f;

    public Color StartColor { get; set; } = Color.White;

    /// <summary>Size at the end of life as a factor of the start size (linear in between).</summary>
    public float SizeOverLifetime { get; set; } = 1f;

    public ColorGradient ColorOverLifetime { get; set; } = new();

    /// <summary>Downward acceleration in units per second squared (negative floats up).</summary>
    public float Gravity { get; set; }

    /// <summary>Fraction of speed lost per second.</summary>
    public float Drag { get; set; }

    public int BurstCount { get; set; } = 10;
    public float RateOverTime { get; set; }

    public ParticleShape Shape { get; set; } = ParticleShape.Sphere;
    public float ShapeRadius { get; set; } = 0.2f;

    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ConeAngle { get; set; } = 25f;

    /// <summary>The pool size; a burst beyond it is cut short, unless <see cref="ReplaceOldest"/>.</summary>
    public int MaxParticles { get; set; } = 200;

    /// <summary>A full pool makes room for a new particle by dropping the one nearest its end.</summary>
    public bool ReplaceOldest { get; set; }

    public ParticleBlend Blend { get; set; } = ParticleBlend.Alpha;
    public ParticleSprite Sprite { get; set; } = ParticleSprite.SoftDot;
    public ParticleAlignment Alignment { get; set; } = ParticleAlignment.Camera;

    /// <summary>With <see cref="ParticleAlignment.Velocity"/>: seconds of flight the streak's length adds to its size.</summary>
    public float Stretch { get; set; } = 0.05f;

    /// <summary>Emitting: a cycle is running.</summary>
    public bool IsPlaying => _playing;

    /// <summary>Emitting, or particles still in flight.</summary>
    public bool IsAlive => _playing || _alive > 0;

    public int ParticleCount => _alive;

    /// <summary>The live particles, for drawing.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _alive);

    int ISlotted.Slot { get => _slot; set => _slot = value; }

    /// <summary>
    /// Starts a cycle with its burst; does nothing while one is already running. On an inactive object the
    /// burst waits until the object becomes active.
    /// </summary>
    public void Play()
    {
        if (_playing) return;
        if (!World.SkipsCosmetics) EnsurePool();
        _playing = true;
        _cycleTime = 0f;
        _emitDebt = 0f;
        if (IsActiveAndEnabled) Emit(BurstCount);
        else _burstPending = true;
    }

    /// <summary>Stops emitting; particles in flight live out their lifetime.</summary>
    public void Stop() => _playing = false;

    /// <summary>Removes every particle at once.</summary>
    public void Clear() => _alive = 0;

    /// <summary>Emits <paramref name="count"/> particles now, as far as the pool allows.</summary>
    public void Emit(int count)
    {
        // Asked first, so a run that emits nothing does not walk the placement for it.
        if (count <= 0 || World.SkipsCosmetics) return;
        EmitAt(Transform.Position, Transform.Rotation, count);
    }

    /// <summary>
    /// Emits <paramref name="count"/> particles as if the system stood at <paramref name="origin"/> turned by
    /// <paramref name="rotation"/>, so one system can serve every place an effect happens. <paramref name="scale"/>
    /// multiplies their speed, size and the shape's radius; <paramref name="tint"/> (white when omitted) their colour.
    /// </summary>
    public void EmitAt(Vec3 origin, Quat rotation, int count, float scale = 1f, Color? tint = null)
    {
        if (count <= 0 || World.SkipsCosmetics) return;
        EnsurePool();
        var random = World.CosmeticRandom;
        var own = tint ?? Color.White;
        if (!(scale > 0f)) scale = 1f;
        for (int n = 0; n < count && (_alive < _particles.Length || ReplaceOldest); n++)
        {
            Vec3 offset, direction;
            if (Shape == ParticleShape.Cone)
            {
                var disc = random.InsideUnitCircle;
                offset = new Vec3(disc.X, 0f, disc.Y) * ShapeRadius;
                direction = ConeDirection(random);
            }
            else
            {
                var inBall = random.InsideUnitSphere;
                if (Shape == ParticleShape.Hemisphere && inBall.Y < 0f) inBall = inBall with { Y = -inBall.Y };
                offset = inBall * ShapeRadius;
                direction = inBall.SqrLength > 1e-4f ? inBall.Normalized : Shape == ParticleShape.Hemisphere ? Vec3.Up : random.OnUnitSphere;
            }
            float size = Math.Max(0f, StartSize.Sample(random)) * scale;
            var particle = new Particle
            {
                Position = origin + rotation * offset * scale,
                Velocity = rotation * direction * (StartSpeed.Sample(random) * scale),
                Age = 0f,
                Lifetime = Math.Max(0.01f, StartLifetime.Sample(random)),
                StartSize = size,
                Size = size,
                Tint = own,
            };
            particle.Color = Tint(0f, own);
            _particles[_alive < _particles.Length ? _alive++ : OldestSlot()] = particle;
        }
    }

    // A busy moment replaces the particle nearest its end rather than dropping the new one.
    private int OldestSlot()
    {
        int oldest = 0;
        float most = -1f;
        for (int i = 0; i < _alive; i++)
        {
            float spent = _particles[i].Age / _particles[i].Lifetime;
            if (spent > most)
            {
                most = spent;
                oldest = i;
            }
        }
        return oldest;
    }

    private Vec3 ConeDirection(RandomSource random)
    {
        // Uniform over the spherical cap around +Y.
        float cosMax = MathF.Cos(Math.Clamp(ConeAngle, 0f, 180f) * MathX.Deg2Rad);
        float cos = 1f - random.Value * (1f - cosMax);
        float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        float phi = random.Value * MathF.PI * 2f;
        return new Vec3(MathF.Cos(phi) * sin, cos, MathF.Sin(phi) * sin);
    }

    private Color Tint(float t, Color own)
    {
        var g = ColorOverLifetime.Evaluate(t);
        var s = StartColor;
        return new Color(s.R * g.R * own.R, s.G * g.G * own.G, s.B * g.B * own.B, s.A * g.A * own.A);
    }

    private void EnsurePool()
    {
        int size = Math.Max(1, MaxParticles);
        if (_particles.Length == size) return;
        var pool = new Particle[size];
        _alive = Math.Min(_alive, size);
        Array.Copy(_particles, pool, _alive);
        _particles = pool;
    }

    /// <summary>Advances the system by <paramref name="dt"/> seconds: emission, then motion and ageing.</summary>
    public void Simulate(float dt)
    {
        // A stopped system with nothing in flight has nothing to advance (most of them, most of the time).
        if (!(dt > 0f) || (!_playing && _alive == 0)) return;
        if (_playing)
        {
            _cycleTime += dt;
            if (RateOverTime > 0f)
            {
                _emitDebt += RateOverTime * dt;
                int due = (int)_emitDebt;
                _emitDebt -= due;
                Emit(due);
            }
            if (_cycleTime >= Duration)
            {
                if (Loop && Duration > 0f)
                {
                    _cycleTime %= Duration;
                    Emit(BurstCount);
                }
                else _playing = false;
            }
        }

        var gravity = new Vec3(0f, -Gravity * dt, 0f);
        float keep = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        for (int i = 0; i < _alive;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Swap the last live particle in; order does not matter for soft sprites.
                p = _particles[--_alive];
                continue;
            }
            p.Velocity = (p.Velocity + gravity) * keep;
            p.Position += p.Velocity * dt;
            float t = p.Age / p.Lifetime;
            p.Size = p.StartSize * MathX.LerpUnclamped(1f, SizeOverLifetime, t);
            p.Color = Tint(t, p.Tint);
            i++;
        }
    }

    // A world that skips cosmetics never emits, so it needs neither the pool nor a frame's simulation: its
    // systems stay disabled (Play still marks them playing, for whoever asks).
    protected internal override void OnCreated()
    {
        if (World.SkipsCosmetics) Enabled = false;
        else EnsurePool();
    }

    protected internal override void OnEnabled()
    {
        RenderScene.For(World).ParticleSystems.Add(this);
        if (_burstPending)
        {
            _burstPending = false;
            Emit(BurstCount);
        }
        else if (PlayOnAwake) Play();
    }

    protected internal override void OnDisabled()
    {
        RenderScene.For(World).ParticleSystems.Remove(this);
        _playing = false;
        _burstPending = false;
        _alive = 0;
    }

    protected internal override void OnLateUpdate() => Simulate(Time.DeltaTime);
}
