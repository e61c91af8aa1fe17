using TankArena.Match;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Rendering;
using TankArena.Platform.UI;

namespace TankArena.Presentation;

/// <summary>A name plate's place on screen: pixels, y down.</summary>
public readonly record struct ScreenBox(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;

    public bool Overlaps(in ScreenBox other) => X < other.XMax && other.X < XMax && Y < other.YMax && other.Y < YMax;

    public bool Overlaps(in Rect other) => X < other.XMax && other.X < XMax && Y < other.YMax && other.Y < YMax;

    public ScreenBox Shifted(float dy) => this with { Y = Y + dy };
}

/// <summary>
/// Keeps the tanks' name plates readable: each frame the plates are placed in order of importance (the
/// player's, then the player's current target, the leader and the player's killer, then the rest nearest
/// the player first). A plate that would overlap one already placed moves up just enough to clear it, by at
/// most <see cref="m_MaxLift"/> of its height; if that is not enough it fades. A plate that would enter a HUD
/// panel (clock, scoreboard, bonus, feed, power bar, death band) is hidden, so the HUD always reads, and the HUD
/// is drawn after every plate. Each name sits on a dark backing as wide as the name. Plates keep one
/// size on screen however big their tank has grown, sit just above the tank's top, and the more important
/// ones are drawn over the others (they are moved towards the camera, which an orthographic view does not
/// show). Only looks change.
/// </summary>
public sealed class PlateLayout : Component
{
    public GameManager m_Game = null!;

    /// <summary>HUD pieces that plates must not cover.</summary>
    public RectTransform[] m_HudRects = Array.Empty<RectTransform>();

    /// <summary>The plate's box in canvas units around its origin: half width, and extents below and above.</summary>
    public float m_HalfWidth = 78f;
    public float m_Below = 10f;
    public float m_Above = 32f;

    /// <summary>How far a plate may move up to clear others, in plate heights.</summary>
    public float m_MaxLift = 1.6f;

    public float m_FadedAlpha = 0.22f;

    /// <summary>The alpha of a plate that would enter a HUD panel: none, the HUD's texts stay clean.</summary>
    public float m_UnderHudAlpha;

    /// <summary>The name backing's margin either side of the name, and its height, in canvas units.</summary>
    public float m_BackingPadding = 8f;
    public float m_BackingHeight = 26f;

    /// <summary>The object on a plate's canvas that backs the name.</summary>
    public const string NameBackingName = "NameBacking";
    public float m_FadeSpeed = 8f;

    /// <summary>World height of the plate above a tank of scale 1; it grows with the tank.</summary>
    public float m_HeightAtScale1 = 2.6f;

    /// <summary>World units between the plates of neighbouring ranks along the view: more than a crowd's spread in depth, far less than the camera's distance.</summary>
    private const float DepthStep = 2.5f;

    private Plate[] _plates = Array.Empty<Plate>();
    private readonly List<int> _order = new();
    private readonly List<ScreenBox> _placed = new();
    private readonly List<Rect> _hud = new();

    private sealed class Plate
    {
        public TankManager Tank = null!;
        public Canvas Canvas = null!;
        public Graphic[] Graphics = Array.Empty<Graphic>();
        public Image? Backing;
        public float Alpha = 1f;
        public float TargetAlpha = 1f;
        public bool UnderHud;
        public ScreenBox Box;
        public int Priority;
        public float Distance;
        public bool Shown;
        public string? MeasuredText;
        public float HalfWidth;
    }

    /// <summary>Where each tank's plate went last frame (pixels, y down) and whether it shows clearly.</summary>
    public IEnumerable<(TankManager Tank, ScreenBox Box, bool Clear)> Placed =>
        _plates.Where(p => p.Shown).Select(p => (p.Tank, p.Box, p.TargetAlpha >= 1f));

    protected override void OnLateUpdate()
    {
        if (m_Game is null || m_Game.m_Tanks.Length == 0) return;
        if (_plates.Length != m_Game.m_Tanks.Length && !TryCollect()) return;
        var camera = Camera.Main(World);
        if (camera is null) return;
        Layout(camera);
        float step = m_FadeSpeed * Time.UnscaledDeltaTime;
        foreach (var p in _plates)
        {
            // Into a HUD panel a plate goes at once, not over a few frames of half-read names; the way back fades.
            float alpha = p.UnderHud ? p.TargetAlpha : MathX.MoveTowards(p.Alpha, p.TargetAlpha, step);
            if (alpha == p.Alpha) continue;
            p.Alpha = alpha;
            var tint = new Color(1f, 1f, 1f, alpha);
            foreach (var g in p.Graphics) g.SetTint(tint);
        }
    }

    private bool TryCollect()
    {
        var tanks = m_Game.m_Tanks;
        var plates = new Plate[tanks.Length];
        for (int i = 0; i < tanks.Length; i++)
        {
            var canvas = tanks[i].m_CanvasObject?.GetComponent<Canvas>();
            if (canvas is null) return false;
            var graphics = canvas.Owner.GetComponentsInChildren<Graphic>(includeInactive: true).ToArray();
            plates[i] = new Plate
            {
                Tank = tanks[i],
                Canvas = canvas,
                Graphics = graphics,
                Backing = graphics.OfType<Image>().FirstOrDefault(g => g.Owner.Name == NameBackingName),
            };
        }
        _plates = plates;
        return true;
    }

    /// <summary>Places every plate for this frame (see the class comment).</summary>
    public void Layout(Camera camera)
    {
        _hud.Clear();
        foreach (var rect in m_HudRects)
            if (rect is { IsDestroyed: false, Owner.ActiveInHierarchy: true } && HasVisibleGraphic(rect)) _hud.Add(rect.ScreenRect);

        var player = m_Game.Player;
        var playerPosition = player.m_Movement?.Transform.Position ?? Vec3.Zero;
        var target = player.m_Shooting?.m_Target;
        var leader = m_Game.SortedTanks.Count > 0 ? m_Game.SortedTanks[0] : null;
        var watched = m_Game.m_CameraControl?.m_Target;
        var up = camera.Transform.Up;
        var toCamera = -camera.Transform.Forward;

        _order.Clear();
        for (int i = 0; i < _plates.Length; i++)
        {
            var p = _plates[i];
            var tank = p.Tank;
            p.Shown = false;
            p.UnderHud = false;
            var canvasObject = p.Canvas.Owner;
            if (tank.m_IsDead || !canvasObject.ActiveInHierarchy || tank.m_Movement is null) continue;
            var tankTransform = tank.m_Instance.Transform;
            float scale = MathF.Abs(tankTransform.LocalScale.Y);
            if (scale < 1e-3f) scale = 1f;
            // One size on screen whatever the tank's growth.
            var keep = new Vec3(1f / scale, 1f / scale, 1f / scale);
            if (canvasObject.Transform.LocalScale != keep) canvasObject.Transform.LocalScale = keep;

            p.Priority = tank == player ? 0
                : tank == target ? 1
                : watched is not null && tank.m_Movement.Transform == watched ? 2
                : tank == leader ? 3
                : 4;
            p.Distance = Vec3.Distance(tankTransform.Position, playerPosition);
            var anchor = tankTransform.Position + new Vec3(0f, m_HeightAtScale1 * (0.45f + 0.55f * scale), 0f);
            if (tank == leader) anchor += new Vec3(0f, 1.4f, 0f); // room for the crown
            var screen = camera.WorldToScreenPoint(anchor);
            float pixels = UiProjection.PixelsPerWorldUnit(camera, anchor, new Vec2(screen.X, screen.Y)) * p.Canvas.WorldUnitsPerPixel;
            var name = tank.m_NameText;
            if (name is not null && !ReferenceEquals(name.Text, p.MeasuredText))
            {
                p.MeasuredText = name.Text;
                float textWidth = name.PreferredSize(World.UI.FontMetrics).X;
                p.HalfWidth = MathF.Max(m_HalfWidth, textWidth / 2f + 4f);
                if (p.Backing?.RectTransform is { } backing) backing.SizeDelta = new Vec2(textWidth + 2f * m_BackingPadding, m_BackingHeight);
            }
            if (p.Backing is { } back)
            {
                bool named = name is not null && name.Owner.ActiveInHierarchy && name.Text.Length > 0;
                if (back.Enabled != named) back.Enabled = named;
            }
            float half = MathF.Max(m_HalfWidth, p.HalfWidth);
            p.Box = new ScreenBox(screen.X - half * pixels, screen.Y - m_Above * pixels, 2f * half * pixels, (m_Above + m_Below) * pixels);
            canvasObject.Transform.Position = anchor;
            p.Shown = true;
            _order.Add(i);
        }

        _order.Sort((a, b) =>
        {
            var pa = _plates[a];
            var pb = _plates[b];
            int byPriority = pa.Priority.CompareTo(pb.Priority);
            return byPriority != 0 ? byPriority : pa.Distance.CompareTo(pb.Distance);
        });

        _placed.Clear();
        for (int rank = 0; rank < _order.Count; rank++)
        {
            var p = _plates[_order[rank]];
            var box = p.Box;
            bool clear = TryClear(box, p.Box.Height * m_MaxLift, out float lift);
            // A plate that cannot be cleared stays over its own tank, faded.
            if (!clear) lift = 0f;
            var placed = box.Shifted(-lift);
            bool overHud = OverHud(placed);
            p.Box = placed;
            p.UnderHud = overHud;
            p.TargetAlpha = overHud ? m_UnderHudAlpha : clear ? 1f : m_FadedAlpha;
            if (clear && !overHud) _placed.Add(placed);
            float pixelsPerUnit = PixelsPerUnit(camera, p.Canvas.Transform.Position);
            // Up on screen by the lift; towards the camera by rank, so the earlier plates are drawn on top.
            var shift = pixelsPerUnit > 0f ? up * (lift / pixelsPerUnit) : Vec3.Zero;
            p.Canvas.Transform.Position += shift + toCamera * (DepthStep * (_order.Count - rank));
        }
    }

    private static float PixelsPerUnit(Camera camera, Vec3 world)
    {
        var s = camera.WorldToScreenPoint(world);
        return UiProjection.PixelsPerWorldUnit(camera, world, new Vec2(s.X, s.Y));
    }

    /// <summary>The smallest upward move (at most <paramref name="maxLift"/> pixels) that takes the box clear of the plates placed so far.</summary>
    private bool TryClear(ScreenBox box, float maxLift, out float lift)
    {
        lift = 0f;
        for (int guard = 0; guard <= _placed.Count; guard++)
        {
            var moved = box.Shifted(-lift);
            float needed = -1f;
            foreach (var other in _placed)
                if (moved.Overlaps(other)) needed = MathF.Max(needed, moved.YMax - other.Y);
            if (needed < 0f) return true;
            lift += needed + 1f;
            if (lift > maxLift) return false;
        }
        return false;
    }

    private bool OverHud(in ScreenBox box)
    {
        foreach (var r in _hud)
            if (box.Overlaps(r)) return true;
        return false;
    }

    private static bool HasVisibleGraphic(RectTransform rect)
    {
        foreach (var c in rect.Owner.Components)
        {
            if (c is Label { IsActiveAndEnabled: true } label) return label.Text.Length > 0;
            if (c is Graphic { IsActiveAndEnabled: true } g) return g.Color.A > 0.01f;
        }
        return false;
    }
}
