using TankArena.Effects;
using TankArena.Match;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Rendering;
using TankArena.Platform.UI;

namespace TankArena.Presentation;

/// <summary>
/// Says where things are that the view does not show: an arrow at the screen's edge, in the tank's colour,
/// pointing at each living enemy off-screen (nearer ones larger and more opaque), and a crate marker for each
/// supply crate whose landing point is off-screen. Markers sit on a screen canvas below the HUD's.
/// </summary>
public sealed class OffscreenMarkers : Component
{
    public GameManager m_Game = null!;
    public Canvas m_Canvas = null!;
    public Image[] m_TankArrows = Array.Empty<Image>();
    public Image[] m_CrateMarkers = Array.Empty<Image>();

    /// <summary>Arrows for each direction, a turn split evenly, the first pointing right.</summary>
    public Sprite[] m_ArrowSprites = Array.Empty<Sprite>();

    /// <summary>HUD labels (clock, bonus, feed, scoreboard) a marker must not be read through: one on them fades right down.</summary>
    public RectTransform[] m_HudRects = Array.Empty<RectTransform>();

    /// <summary>How much of a marker's strength is left while it sits on a HUD label.</summary>
    public float m_UnderHudAlpha = 0.15f;

    /// <summary>Screen pixels kept between a marker's centre and the edge, at the canvas's reference size.</summary>
    public float m_Inset = 34f;

    /// <summary>A point this many pixels inside the edge still counts as off-screen, so half-visible tanks get an arrow.</summary>
    public float m_VisibleMargin = 24f;

    /// <summary>Distances (world units) at which an arrow is at its strongest and its weakest.</summary>
    public float m_NearDistance = 25f;
    public float m_FarDistance = 70f;

    public readonly record struct Marker(Vec2 Position, float Angle, float Strength);

    /// <summary>
    /// Where a marker goes for a point at <paramref name="screen"/> (pixels, y down) on a display of
    /// <paramref name="size"/>, or null when the point is on screen. The angle is in radians, screen y down,
    /// 0 pointing right.
    /// </summary>
    public static Vec2? EdgePoint(Vec2 screen, Vec2 size, float inset, float visibleMargin, out float angle)
    {
        angle = 0f;
        bool inside = screen.X >= visibleMargin && screen.X <= size.X - visibleMargin && screen.Y >= visibleMargin && screen.Y <= size.Y - visibleMargin;
        if (inside && float.IsFinite(screen.X) && float.IsFinite(screen.Y)) return null;
        var centre = size * 0.5f;
        var d = screen - centre;
        if (d.X == 0f && d.Y == 0f) return null;
        angle = MathF.Atan2(d.Y, d.X);
        float hx = MathF.Max(1f, centre.X - inset), hy = MathF.Max(1f, centre.Y - inset);
        float t = MathF.Min(d.X != 0f ? hx / MathF.Abs(d.X) : float.MaxValue, d.Y != 0f ? hy / MathF.Abs(d.Y) : float.MaxValue);
        return centre + d * t;
    }

    protected override void OnLateUpdate()
    {
        var camera = Camera.Main(World);
        var tanks = m_Game?.m_Tanks;
        int used = 0;
        if (camera is not null && tanks is { Length: > 0 } && m_Game!.Phase == RoundPhase.Playing)
        {
            var player = tanks[0];
            var from = player.m_Movement?.Transform.Position ?? camera.Transform.Position;
            for (int i = 1; i < tanks.Length && used < m_TankArrows.Length; i++)
            {
                var tank = tanks[i];
                if (tank.m_IsDead || tank.m_Movement is null || tank.m_Instance is not { ActiveInHierarchy: true }) continue;
                var position = tank.m_Movement.Transform.Position;
                float distance = Vec3.Distance(from, position);
                float strength = 1f - MathX.InverseLerp(m_NearDistance, m_FarDistance, distance);
                if (Place(m_TankArrows[used], camera, position, tank.m_PlayerColor, strength)) used++;
            }
        }
        for (int i = used; i < m_TankArrows.Length; i++) Hide(m_TankArrows[i]);

        int crates = 0;
        if (camera is not null && m_Game is { Phase: RoundPhase.Playing })
            foreach (var root in World.Roots)
            {
                if (crates >= m_CrateMarkers.Length) break;
                if (!root.ActiveInHierarchy || root.GetComponent<Airbox>() is null) continue;
                var p = root.Transform.Position;
                if (Place(m_CrateMarkers[crates], camera, new Vec3(p.X, 0f, p.Z), Color.White, 1f)) crates++;
            }
        for (int i = crates; i < m_CrateMarkers.Length; i++) Hide(m_CrateMarkers[i]);
    }

    /// <summary>Shows <paramref name="marker"/> at the edge towards <paramref name="world"/> when it is off-screen; false when it is on screen.</summary>
    private bool Place(Image marker, Camera camera, Vec3 world, Color color, float strength)
    {
        var p = camera.WorldToScreenPoint(world);
        var display = World.Display;
        var size = new Vec2(Math.Max(1, display.Width), Math.Max(1, display.Height));
        float scale = m_Canvas.ScaleFactor;
        var edge = EdgePoint(new Vec2(p.X, p.Y), size, m_Inset * scale, m_VisibleMargin * scale, out float angle);
        if (edge is not Vec2 at) return false;

        var rect = marker.RectTransform!;
        rect.AnchoredPosition = new Vec2(at.X / scale, (size.Y - at.Y) / scale);
        float s = 0.7f + 0.3f * strength;
        if (rect.Transform.LocalScale.X != s) rect.Transform.LocalScale = new Vec3(s, s, 1f);
        if (m_ArrowSprites.Length > 0 && marker.Sprite is { } current && IsArrow(current))
            marker.Sprite = m_ArrowSprites[SpriteIndex(angle, m_ArrowSprites.Length)];
        float alpha = 0.45f + 0.55f * strength;
        if (OnHud(at, rect.SizeDelta * scale * 0.5f)) alpha *= m_UnderHudAlpha;
        marker.Color = color.WithAlpha(alpha);
        if (!marker.Owner.ActiveSelf) marker.Owner.SetActive(true);
        return true;
    }

    private bool OnHud(Vec2 at, Vec2 half)
    {
        foreach (var hud in m_HudRects)
        {
            if (hud is not { IsDestroyed: false, Owner.ActiveInHierarchy: true }) continue;
            var r = hud.ScreenRect;
            if (at.X + half.X >= r.X && at.X - half.X <= r.XMax && at.Y + half.Y >= r.Y && at.Y - half.Y <= r.YMax) return true;
        }
        return false;
    }

    private bool IsArrow(Sprite sprite) => Array.IndexOf(m_ArrowSprites, sprite) >= 0;

    /// <summary>The sprite of the nearest direction to <paramref name="angle"/> (radians, screen y down) among <paramref name="count"/>.</summary>
    public static int SpriteIndex(float angle, int count)
    {
        float turns = angle / MathF.Tau;
        int index = (int)MathF.Round(turns * count) % count;
        return index < 0 ? index + count : index;
    }

    private static void Hide(Image marker)
    {
        if (marker.Owner.ActiveSelf) marker.Owner.SetActive(false);
    }
}
