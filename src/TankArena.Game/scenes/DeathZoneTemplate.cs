/*
 * Builds the battle's burning square as one detached object tree and spawns it once every part is
 * attached. The root carries the trigger box and the DeathZone component, while the pad, border
 * stripes and embers hang beneath it. The single size argument drives all of them, so what the
 * player sees and what the trigger covers change together.
 */
using TankArena.Effects;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Physics;
using TankArena.Platform.Rendering;
using TankArena.Presentation;

namespace TankArena.Scenes;

/// <summary>The hazard square that burns the tanks standing in it.</summary>
public static class DeathZoneTemplate
{
    private static readonly Color Hazard = Shapes.Hex(0xE02A1B);
    private static readonly Color HazardYellow = Shapes.Hex(0xFFD21F);
    private static readonly Color HazardBlack = Shapes.Hex(0x1B1B1B);

    /// <summary>
    /// A square of floor that burns: a pulsing red pad inside a yellow and black hazard border, with embers
    /// rising from it. Its trigger reaches above the tanks' colliders.
    /// </summary>
    public static DeathZone Build(World world, Vec3 position, float size)
    {
        var root = world.CreateDetached("DeathZone");
        root.Layer = Layers.Zones;
        root.Transform.Position = position;
        // With the battle's position (-14, 0, -3) and size 8, the trigger covers x -18 to -10, z
        // -7 to 1 and heights 0 to 2.
        root.AddComponent(new BoxCollider { Center = new Vec3(0f, 1f, 0f), Size = new Vec3(size, 2f, size), IsTrigger = true });

        var pad = Shapes.Piece(world, "Pad", root.Transform, PrimitiveMesh.Plane, new Vec3(0f, 0.02f, 0f), new Vec3(size, 1f, size), Hazard.WithAlpha(0.55f));
        pad.Material.Unlit = true;
        root.AddComponent(new GlowPulse { m_Renderer = pad });

        float half = size / 2f;
        // Stripes are near 0.8 long, stretched to fill the side exactly: size 5 gives 6 stripes of
        // about 0.83. The minimum of two keeps both colours on a tiny square and the division
        // below valid.
        int stripes = Math.Max(2, (int)MathF.Round(size / 0.8f));
        float step = size / stripes;
        for (int side = 0; side < 4; side++)
            for (int i = 0; i < stripes; i++)
            {
                float along = -half + step * (i + 0.5f);
                bool alongX = side < 2;
                // Sides 0 and 1 run along X at +half and -half in z; sides 2 and 3 run along Z at
                // the same offsets in x.
                float edge = side % 2 == 0 ? half : -half;
                var at = alongX ? new Vec3(along, 0.04f, edge) : new Vec3(edge, 0.04f, along);
                var scale = alongX ? new Vec3(step, 0.06f, 0.35f) : new Vec3(0.35f, 0.06f, step);
                Shapes.Piece(world, "Stripe", root.Transform, PrimitiveMesh.Box, at, scale, (i + side) % 2 == 0 ? HazardYellow : HazardBlack).Material.Unlit = true;
            }

        var embers = Shapes.Empty(world, "Embers", root.Transform, new Vec3(0f, 0.1f, 0f));
        var particles = embers.AddComponent<ParticleSystem>();
        particles.Duration = 2f;
        particles.Loop = true;
        particles.PlayOnAwake = true;
        particles.BurstCount = 0;
        // At 16 a second and at most 1.6 seconds of life, about 26 embers are alive at once, well
        // under the cap of 60.
        particles.RateOverTime = 16f;
        particles.MaxParticles = 60;
        particles.StartLifetime = new ParticleRange(0.8f, 1.6f);
        particles.StartSpeed = new ParticleRange(0.8f, 2f);
        particles.StartSize = new ParticleRange(0.2f, 0.45f);
        particles.SizeOverLifetime = 0.4f;
        particles.Gravity = -0.6f;
        particles.Shape = ParticleShape.Cone;
        particles.ConeAngle = 10f;
        particles.ShapeRadius = half * 0.9f;
        particles.StartColor = Shapes.Hex(0xFF7A2A);
        particles.Blend = ParticleBlend.Additive;
        particles.Sprite = ParticleSprite.SoftDot;

        var zone = root.AddComponent<DeathZone>();
        world.Spawn(root);
        return zone;
    }
}
