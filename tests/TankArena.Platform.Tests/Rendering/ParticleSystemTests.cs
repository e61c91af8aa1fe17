/*
 * Checks when a particle system emits, how its particles age, and what limits their number. Each
 * test builds a fresh world, gets a configured system from the shared helper, then steps the world
 * by hand and reads counts or single particles. Emission comes either from playing, which bursts
 * by the system's own settings, or from a direct call that gives place, count, scale and tint. The
 * tests that emit directly turn off playing on awake, so only the particles they asked for are in
 * the pool.
 */
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Rendering;

namespace TankArena.Platform.Tests.Rendering;

public class ParticleSystemTests
{
    /// <summary>
    /// Builds the system on a detached object so that the settings are in place before the object
    /// enters the world. A system that plays on awake bursts during the spawn, and settings applied
    /// later would miss that first burst.
    /// </summary>
    private static ParticleSystem Make(World world, Action<ParticleSystem> setup, bool active = true)
    {
        var obj = world.CreateDetached("Effect");
        var system = obj.AddComponent<ParticleSystem>();
        setup(system);
        // Deactivating before the spawn keeps the system from waking, which lets a test call it
        // while it is still asleep.
        if (!active) obj.SetActive(false);
        world.Spawn(obj);
        return system;
    }

    [Fact]
    public void A_one_shot_burst_stops_after_its_duration_and_stays_alive_while_particles_fly()
    {
        var world = new World();
        var system = Make(world, s =>
        {
            s.Loop = false;
            s.Duration = 0.5f;
            s.BurstCount = 25;
            s.StartLifetime = 1f;
        });
        // The burst is already there before any step, because spawning wakes the system.
        Assert.Equal(25, system.ParticleCount);
        Assert.True(system.IsPlaying);

        // 0.6 s lies between the duration of 0.5 s and the lifetime of 1 s, so emission is over
        // but every particle still flies. The 30 steps further down bring the total to 1.1 s.
        for (int i = 0; i < 36; i++) world.Step(1f / 60f); // 0.6 s
        Assert.False(system.IsPlaying);
        Assert.True(system.IsAlive);
        Assert.Equal(25, system.ParticleCount);

        for (int i = 0; i < 30; i++) world.Step(1f / 60f); // past the lifetime
        Assert.False(system.IsAlive);
    }

    [Fact]
    public void A_looping_system_bursts_every_cycle_and_its_pool_caps_the_count()
    {
        var world = new World();
        var system = Make(world, s =>
        {
            s.Loop = true;
            s.Duration = 0.25f;
            s.BurstCount = 10;
            s.StartLifetime = 10f;
            s.MaxParticles = 35;
        });
        // 16 steps make about 0.27 s: one burst at the start and one at 0.25 s give 20. After 60
        // more steps six bursts have asked for 60 particles, none has reached its 10 s lifetime,
        // and the pool holds the count at 35.
        for (int i = 0; i < 16; i++) world.Step(1f / 60f); // one new cycle at 0.25 s
        Assert.Equal(20, system.ParticleCount);
        for (int i = 0; i < 60; i++) world.Step(1f / 60f);
        Assert.Equal(35, system.ParticleCount);
    }

    [Fact]
    public void Effects_draw_from_the_cosmetic_stream_only()
    {
        var plain = new World(new WorldOptions { Seed = 7 });
        var withEffects = new World(new WorldOptions { Seed = 7 });
        Make(withEffects, s => ParticlePresets.Explosion(s).Loop = true);
        for (int i = 0; i < 60; i++) withEffects.Step(1f / 60f);
        // Both worlds start from the same seed, so the next numbers match only if a second of
        // explosions drew nothing from the simulation's generator. A draw there would let visual
        // effects change the course of a match.
        Assert.Equal(plain.Random.NextUInt32(), withEffects.Random.NextUInt32());
    }

    [Fact]
    public void Play_on_an_inactive_object_bursts_when_it_wakes_and_once_only()
    {
        var world = new World();
        var system = Make(world, s =>
        {
            s.PlayOnAwake = true;
            s.Loop = false;
            s.BurstCount = 8;
        }, active: false);
        // Playing while inactive emits nothing yet. On waking, this request and the play-on-awake
        // setting together still give one burst of 8, not 16.
        system.Play();
        Assert.Equal(0, system.ParticleCount);
        system.Owner.SetActive(true);
        system.Play(); // already playing: no second burst
        Assert.Equal(8, system.ParticleCount);

        system.Owner.SetActive(false);
        Assert.False(system.IsAlive);
    }

    [Fact]
    public void Size_and_colour_follow_their_lifetime_curves()
    {
        var world = new World();
        var system = Make(world, s =>
        {
            s.Loop = false;
            s.BurstCount = 1;
            s.StartLifetime = 1f;
            s.StartSize = 2f;
            s.StartSpeed = 0f;
            s.SizeOverLifetime = 0f;
            s.StartColor = new Color(1f, 0.5f, 1f);
            s.ColorOverLifetime = ColorGradient.TwoColors(Color.White, new Color(0f, 0f, 0f, 0f));
            s.Gravity = 10f;
        });
        for (int i = 0; i < 30; i++) world.Step(1f / 60f);
        var p = system.Particles[0];
        // At half the lifetime the size is 2 × 0.5 = 1. Each colour channel is the start colour
        // times the gradient, so green is 0.5 × 0.5 = 0.25.
        Assert.Equal(1f, p.Size, 2);
        Assert.Equal(0.5f, p.Color.R, 2);
        Assert.Equal(0.25f, p.Color.G, 2);
        Assert.Equal(0.5f, p.Color.A, 2);
        // Half a second at 10 gives a speed of about -5; the limit of -4.9 leaves room for
        // rounding.
        Assert.True(p.Velocity.Y < -4.9f && p.Position.Y < 0f, "gravity pulls down");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2.5f)]
    public void One_system_emits_anywhere_scaled_and_tinted(float scale)
    {
        var world = new World();
        var system = Make(world, s =>
        {
            s.PlayOnAwake = false;
            s.StartSize = 0.4f;
            s.StartSpeed = 2f;
            s.ShapeRadius = 0.5f;
            s.StartColor = new Color(1f, 0.5f, 1f, 1f);
        });
        var at = new Vec3(10f, 1f, -4f);
        system.EmitAt(at, Quat.Identity, 20, scale, new Color(0.5f, 1f, 1f, 0.5f));
        Assert.Equal(20, system.ParticleCount);
        foreach (var p in system.Particles)
        {
            // Scale multiplies radius, size and speed alike: at 2.5 they become 1.25, 1 and 5. The
            // tint multiplies the start colour channel by channel.
            Assert.True(Vec3.Distance(p.Position, at) <= 0.5f * scale + 1e-4f, $"born at {p.Position}");
            Assert.Equal(0.4f * scale, p.Size, 4);
            Assert.Equal(2f * scale, p.Velocity.Length, 3);
            Assert.Equal(new Color(0.5f, 0.5f, 1f, 0.5f), p.Color);
        }
        // The tint stays with each particle as it ages.
        world.Step(0.1f);
        foreach (var p in system.Particles) Assert.Equal(0.5f, p.Color.R, 4);
    }

    [Theory]
    [InlineData(false, 2f)]
    [InlineData(true, 9f)]
    public void A_full_pool_cuts_a_burst_short_or_gives_way_to_it(bool replaceOldest, float newestLifetime)
    {
        var world = new World();
        var system = Make(world, s =>
        {
            s.PlayOnAwake = false;
            s.MaxParticles = 10;
            s.ReplaceOldest = replaceOldest;
            s.StartLifetime = 2f;
        });
        system.EmitAt(Vec3.Zero, Quat.Identity, 10);
        world.Step(0.5f);
        // Lifetime is fixed at birth, so raising it between the bursts marks the newcomers: the
        // first ten keep 2 and only the second burst carries 9.
        system.StartLifetime = 9f;
        system.EmitAt(Vec3.Zero, Quat.Identity, 4);
        Assert.Equal(10, system.ParticleCount);
        int newest = 0;
        foreach (var p in system.Particles) if (p.Lifetime == 9f) newest++;
        // The expected lifetime serves as a switch: 9 means four old particles gave way, anything
        // else means the full pool turned the burst down.
        Assert.Equal(newestLifetime == 9f ? 4 : 0, newest);
    }

    [Fact]
    public void A_world_nobody_watches_emits_nothing_anywhere()
    {
        var world = new World(new WorldOptions { SkipCosmetics = true });
        var system = Make(world, s => s.PlayOnAwake = false);
        system.EmitAt(Vec3.Zero, Quat.Identity, 5);
        system.Play();
        world.Step(1f / 60f);
        Assert.Equal(0, system.ParticleCount);
        Assert.False(system.Enabled); // nothing to simulate, so it takes no frame's time either
    }
}
