using System.Numerics;
using TankArena.Match;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Rendering;

namespace TankArena.Presentation;

/// <summary>
/// Fades walls and blocks that stand between the camera and a living tank, so no tank is ever hidden:
/// each frame a few points of every tank (its base, its middle and its top, and the same a little to each
/// side) look back along the view; an occluder whose box one of those sight lines crosses eases to
/// <see cref="m_FadedAlpha"/>, the others ease back to solid. Each occluder is a unit box placed by its
/// object's transform (the way the arena's blocks are built) and fades with every renderer below it.
/// Only looks change, so a world nobody watches skips it.
/// </summary>
public sealed class OccluderFade : Component
{
    public SceneObject[] m_Occluders = Array.Empty<SceneObject>();

    /// <summary>Alpha of an occluder in front of a tank.</summary>
    public float m_FadedAlpha = 0.3f;

    /// <summary>Alpha change per second while fading in or out.</summary>
    public float m_FadeSpeed = 5f;

    /// <summary>The tanks to keep in view; the first match controller in the world when not set.</summary>
    public GameManager? m_Game;

    private Entry[] _entries = Array.Empty<Entry>();

    private sealed class Entry
    {
        public SceneObject Owner = null!;
        public Matrix4x4 WorldToBox;
        public MeshRenderer[] Renderers = Array.Empty<MeshRenderer>();
        public float[] SolidAlpha = Array.Empty<float>();
        public float Alpha = 1f;
        public bool Occluding;
    }

    /// <summary>How see-through an occluder is now: 1 solid, down to <see cref="m_FadedAlpha"/>.</summary>
    public float AlphaOf(SceneObject occluder)
    {
        foreach (var e in _entries)
            if (e.Owner == occluder) return e.Alpha;
        return 1f;
    }

    /// <summary>Whether an occluder stood in front of a tank at the last update.</summary>
    public bool IsOccluding(SceneObject occluder)
    {
        foreach (var e in _entries)
            if (e.Owner == occluder) return e.Occluding;
        return false;
    }

    protected override void OnStart()
    {
        m_Game ??= World.FindFirst<GameManager>();
        _entries = new Entry[m_Occluders.Length];
        for (int i = 0; i < m_Occluders.Length; i++)
        {
            var owner = m_Occluders[i];
            var renderers = owner.GetComponentsInChildren<MeshRenderer>(includeInactive: true).ToArray();
            var boxToWorld = RenderMath.LocalToWorld(owner.Transform);
            Matrix4x4.Invert(boxToWorld, out var worldToBox);
            _entries[i] = new Entry
            {
                Owner = owner,
                WorldToBox = worldToBox,
                Renderers = renderers,
                SolidAlpha = renderers.Select(r => r.Material.Color.A).ToArray(),
            };
        }
    }

    protected override void OnLateUpdate()
    {
        if (World.SkipsCosmetics || _entries.Length == 0) return;
        var camera = Camera.Main(World);
        if (camera is null) return;
        var toCamera = -camera.Transform.Forward;
        var side = camera.Transform.Right;

        foreach (var e in _entries) e.Occluding = false;
        if (m_Game is { m_Tanks: { } tanks })
            foreach (var tank in tanks)
            {
                if (tank.m_IsDead || tank.m_Instance is not { ActiveInHierarchy: true } instance) continue;
                MarkOccluders(instance.Transform.Position, instance.Transform.LocalScale.Y, toCamera, side);
            }

        float step = m_FadeSpeed * Time.UnscaledDeltaTime;
        foreach (var e in _entries)
        {
            float target = e.Occluding ? m_FadedAlpha : 1f;
            float alpha = MathX.MoveTowards(e.Alpha, target, step);
            if (alpha == e.Alpha) continue;
            e.Alpha = alpha;
            for (int i = 0; i < e.Renderers.Length; i++)
            {
                var material = e.Renderers[i].Material;
                material.Color = material.Color.WithAlpha(alpha >= 0.999f ? e.SolidAlpha[i] : e.SolidAlpha[i] * alpha);
            }
        }
    }

    /// <summary>Marks every occluder that a sight line from the tank at <paramref name="position"/> towards the camera crosses.</summary>
    public void MarkOccluders(Vec3 position, float scale, Vec3 toCamera, Vec3 side)
    {
        float reach = 1.1f * scale;
        for (int h = 0; h < 3; h++)
        {
            var up = new Vec3(0f, 0.2f + h * 0.6f * scale, 0f);
            for (int s = -1; s <= 1; s++)
            {
                var from = position + up + side * (s * reach);
                foreach (var e in _entries)
                    if (!e.Occluding && CrossesUnitBox(e.WorldToBox, from, toCamera)) e.Occluding = true;
            }
        }
    }

    /// <summary>Whether the ray from <paramref name="origin"/> along <paramref name="direction"/> passes through the unit box (−0.5..0.5) of the given space.</summary>
    public static bool CrossesUnitBox(in Matrix4x4 worldToBox, Vec3 origin, Vec3 direction)
    {
        var o = RenderMath.TransformPoint(worldToBox, origin);
        var d = new Vec3(
            direction.X * worldToBox.M11 + direction.Y * worldToBox.M21 + direction.Z * worldToBox.M31,
            direction.X * worldToBox.M12 + direction.Y * worldToBox.M22 + direction.Z * worldToBox.M32,
            direction.X * worldToBox.M13 + direction.Y * worldToBox.M23 + direction.Z * worldToBox.M33);
        float near = 0f, far = float.MaxValue;
        return Slab(o.X, d.X, ref near, ref far) && Slab(o.Y, d.Y, ref near, ref far) && Slab(o.Z, d.Z, ref near, ref far);
    }

    private static bool Slab(float origin, float direction, ref float near, ref float far)
    {
        if (MathF.Abs(direction) < 1e-8f) return origin >= -0.5f && origin <= 0.5f;
        float a = (-0.5f - origin) / direction, b = (0.5f - origin) / direction;
        if (a > b) (a, b) = (b, a);
        near = MathF.Max(near, a);
        far = MathF.Min(far, b);
        return near <= far;
    }
}
