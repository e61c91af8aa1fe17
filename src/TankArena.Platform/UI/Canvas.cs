using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Rendering;

namespace TankArena.Platform.UI;

public enum CanvasRenderMode
{
    /// <summary>Drawn over everything, scaled from the reference resolution.</summary>
    ScreenSpaceOverlay,
    /// <summary>Like the overlay but drawn before it; its camera serves conversions. Without a camera it is an overlay.</summary>
    ScreenSpaceCamera,
    /// <summary>Placed at its transform in the world and drawn facing the camera (health bars, name plates).</summary>
    WorldSpace,
}

/// <summary>
/// The root of a tree of widgets. Widgets are objects below it with a <see cref="RectTransform"/>.
///
/// Screen-space canvases are scaled from <see cref="ReferenceResolution"/>: the scale is
/// 2^lerp(log2(screen width / reference width), log2(screen height / reference height), <see cref="MatchWidthOrHeight"/>),
/// times the world's interface scale (<see cref="UserInterface.Scale"/>), so layout is written once in reference pixels
/// and a larger interface leaves less room in reference pixels (anchored layout makes use of it). The canvas drives its own transform so that the world
/// positions of its widgets are screen pixels, y down, the same space as pointer and touch positions
/// (inside the canvas, rectangle parameters are y up; see <see cref="RectTransform"/>).
///
/// A world-space canvas sits at its transform's position; each canvas unit is <see cref="WorldUnitsPerPixel"/>
/// world units (times the transform's scale). It is drawn flat towards the main camera and never takes pointer events.
/// A canvas below another canvas is part of the outer one.
/// </summary>
public sealed class Canvas : Component
{
    private Vec2 _referenceResolution = new(1280f, 720f);
    private float _match = 0.5f;
    private float _worldUnitsPerPixel = 0.025f;
    private int _registrationOrder;
    private Vec2 _minimumSize;
    private float _minimumScaleFactor;

    // What the scale was last worked out from, and the placement stamp the transform was last driven to:
    // a refresh with neither changed would compute the same values again, so it keeps them.
    private ScaleInputs _scaledFor;
    private bool _scaled;
    private long _drivenStamp = -1;

    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpaceOverlay;

    /// <summary>The camera of a <see cref="CanvasRenderMode.ScreenSpaceCamera"/> canvas; without one the canvas acts as an overlay.</summary>
    public Camera? WorldCamera { get; set; }

    public Vec2 ReferenceResolution
    {
        get => _referenceResolution;
        set => _referenceResolution = value.X > 0f && value.Y > 0f && float.IsFinite(value.X) && float.IsFinite(value.Y)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "A reference resolution needs a positive width and height.");
    }

    /// <summary>0 scales with the screen width, 1 with the height, values between blend the two.</summary>
    public float MatchWidthOrHeight
    {
        get => _match;
        set => _match = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0.5f;
    }

    /// <summary>Canvases with a higher order draw later (on top) and are hit first by pointers.</summary>
    public int SortOrder { get; set; }

    /// <summary>The widget the keyboard/pad focus goes to first on this canvas; without one, the first in reading order.</summary>
    public Core.Component? DefaultSelection { get; set; }

    /// <summary>
    /// Arrow keys this screen uses for its own shortcuts (a carousel's Left/Right): they do not start keyboard
    /// navigation, so they keep their meaning until something else starts it (see <see cref="UiNavigation"/>).
    /// </summary>
    public NavigationDirections ShortcutArrows { get; set; }

    /// <summary>
    /// The canvas moves its own keyboard/pad cursor (a settings list with rows to adjust), so the shared focus
    /// ring leaves its widgets alone; two cursors answering one arrow would fight.
    /// </summary>
    public bool NavigatesItself { get; set; }

    /// <summary>
    /// The least screen pixels per canvas unit of a screen-space canvas, whatever the window and interface scale
    /// (zero, the default, sets none): for a readout whose small print must stay legible on a small window.
    /// </summary>
    public float MinimumScaleFactor
    {
        get => _minimumScaleFactor;
        set => _minimumScaleFactor = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }

    /// <summary>
    /// A screen-space canvas sits above the strip the interface keeps at the bottom of the screen
    /// (<see cref="UserInterface.ReservedBottom"/>); the canvas that draws in that strip turns this off.
    /// </summary>
    public bool KeepsClearOfReservedStrip { get; set; } = true;

    /// <summary>When false the canvas is drawn but pointers pass through it.</summary>
    public bool ReceivesPointerEvents { get; set; } = true;

    /// <summary>World units per canvas unit for a world-space canvas, before the transform's scale.</summary>
    public float WorldUnitsPerPixel
    {
        get => _worldUnitsPerPixel;
        set => _worldUnitsPerPixel = value > 0f && float.IsFinite(value) ? value : 0.025f;
    }

    /// <summary>Screen pixels per reference pixel (screen-space canvases; 1 for world-space ones).</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>
    /// The least room, in canvas units, a screen-space canvas's layout needs. Where the screen at the asked scale
    /// would leave less, the scale is lowered until it fits, so a large interface on a small window shrinks
    /// rather than pushing widgets off the screen. Zero (the default) in either axis leaves that axis free.
    /// </summary>
    public Vec2 MinimumSize
    {
        get => _minimumSize;
        set => _minimumSize = new Vec2(float.IsFinite(value.X) ? MathF.Max(0f, value.X) : 0f, float.IsFinite(value.Y) ? MathF.Max(0f, value.Y) : 0f);
    }

    public bool IsScreenSpace => RenderMode != CanvasRenderMode.WorldSpace;

    /// <summary>True when this canvas is inside another canvas (and so is drawn as part of it).</summary>
    public bool IsNested => Transform.Parent?.Owner.GetComponentInParent<Canvas>() is { IsActiveAndEnabled: true };

    /// <summary>The canvas rectangle's size in canvas units (the screen divided by the scale for screen-space canvases).</summary>
    public Vec2 Size { get; private set; }

    /// <summary>For world-space canvases: where the canvas origin landed on screen this frame, and pixels per canvas unit.</summary>
    internal Vec2 ScreenOrigin { get; private set; }
    internal float ScreenUnitScale { get; private set; } = 1f;
    internal float ScreenDepth { get; private set; }

    /// <summary>False for a world-space canvas behind the camera or without a camera to see it.</summary>
    public bool IsVisible { get; private set; } = true;

    internal int RegistrationOrder => _registrationOrder;

    /// <summary>The pivot of the canvas rectangle (0,0 bottom-left … 1,1 top-right).</summary>
    internal Vec2 Pivot
    {
        get
        {
            if (IsScreenSpace) return Vec2.Zero;
            return Owner.GetComponent<RectTransform>()?.Pivot ?? Vec2.Half;
        }
    }

    /// <summary>Screen pixels per reference pixel for a screen of the given size.</summary>
    public static float ComputeScaleFactor(Vec2 screen, Vec2 reference, float matchWidthOrHeight)
    {
        if (!(screen.X > 0f) || !(screen.Y > 0f)) return 1f;
        float logWidth = MathF.Log2(screen.X / reference.X);
        float logHeight = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * Math.Clamp(matchWidthOrHeight, 0f, 1f));
    }

    /// <summary>Recomputes the scale and size from the display (and, for world space, the projection) and places the canvas transform.</summary>
    public void Refresh()
    {
        var display = World.Display;
        var screen = new Vec2(Math.Max(1, display.Width), Math.Max(1, display.Height));
        if (IsScreenSpace)
        {
            screen = new Vec2(screen.X, MathF.Max(1f, screen.Y - ReservedStrip));
            var inputs = new ScaleInputs(screen, _referenceResolution, _match, World.UI.Scale, _minimumScaleFactor, _minimumSize);
            bool rescaled = !_scaled || !inputs.Equals(_scaledFor);
            if (rescaled)
            {
                ScaleFactor = FitScale(ComputeScaleFactor(screen, _referenceResolution, _match) * World.UI.Scale, screen);
                Size = screen / ScaleFactor;
                _scaledFor = inputs;
                _scaled = true;
            }
            IsVisible = true;
            if (!IsNested && (rescaled || Transform.PlacementStamp != _drivenStamp))
            {
                DriveScreenTransform(screen.Y);
                _drivenStamp = Transform.PlacementStamp;
            }
            return;
        }

        _scaled = false;
        ScaleFactor = 1f;
        Size = Owner.GetComponent<RectTransform>()?.SizeDelta ?? Vec2.Zero;
        IsVisible = TryProject(out var origin, out float scale, out float depth);
        ScreenOrigin = origin;
        ScreenUnitScale = scale;
        ScreenDepth = depth;
    }

    /// <summary>Maps a point in canvas space (canvas units, y up, origin at the canvas pivot) to the screen (pixels, y down).</summary>
    public Vec2 CanvasToScreen(Vec2 canvasPoint)
    {
        if (IsScreenSpace) return new Vec2(canvasPoint.X * ScaleFactor, BottomEdge - canvasPoint.Y * ScaleFactor);
        return new Vec2(ScreenOrigin.X + canvasPoint.X * ScreenUnitScale, ScreenOrigin.Y - canvasPoint.Y * ScreenUnitScale);
    }

    /// <summary>Maps a screen point (pixels, y down) to canvas space; the inverse of <see cref="CanvasToScreen"/>.</summary>
    public Vec2 ScreenToCanvas(Vec2 screenPoint)
    {
        if (IsScreenSpace) return new Vec2(screenPoint.X / ScaleFactor, (BottomEdge - screenPoint.Y) / ScaleFactor);
        float s = ScreenUnitScale > 0f ? ScreenUnitScale : 1f;
        return new Vec2((screenPoint.X - ScreenOrigin.X) / s, (ScreenOrigin.Y - screenPoint.Y) / s);
    }

    /// <summary>Screen pixels per canvas unit (the scale factor on screen, the projected size in the world).</summary>
    public float PixelsPerUnit => IsScreenSpace ? ScaleFactor : ScreenUnitScale;

    /// <summary>
    /// A screen point as a world position for this canvas: the point itself (z = 0) for screen-space canvases,
    /// since their widgets live in screen pixels; for a world-space canvas the point on the canvas plane under it.
    /// </summary>
    public Vec3 ScreenToWorldPoint(Vec2 screenPoint)
    {
        if (IsScreenSpace) return new Vec3(screenPoint.X, screenPoint.Y, 0f);
        var local = ScreenToCanvas(screenPoint);
        return Transform.TransformPoint(new Vec3(local.X, local.Y, 0f) * _worldUnitsPerPixel);
    }

    protected internal override void OnEnabled()
    {
        _registrationOrder = World.UI.RegisterCanvas(this);
        Refresh();
    }

    protected internal override void OnDisabled() => World.UI.UnregisterCanvas(this);

    private void DriveScreenTransform(float screenHeight)
    {
        // Canvas units are y up from the bottom-left corner; flipping y here makes every widget's world
        // position a screen pixel, y down, like the pointer positions the widgets are compared with.
        var t = Transform;
        var position = new Vec3(0f, screenHeight, 0f);
        var parentScale = t.Parent?.LossyScale ?? Vec3.One;
        var scale = new Vec3(SafeDivide(ScaleFactor, parentScale.X), SafeDivide(-ScaleFactor, parentScale.Y), SafeDivide(1f, parentScale.Z));
        if (t.Position != position) t.Position = position;
        if (t.Rotation != Quat.Identity) t.Rotation = Quat.Identity;
        if (t.LocalScale != scale) t.LocalScale = scale;
    }

    private bool TryProject(out Vec2 origin, out float pixelsPerUnit, out float depth)
    {
        origin = default;
        pixelsPerUnit = 0f;
        depth = 0f;
        var camera = Camera.Main(World);
        if (camera is null) return false;
        var anchor = Transform.Position;
        if (!UiProjection.TryWorldToScreen(camera, anchor, out origin, out depth)) return false;
        float unitsPerCanvasUnit = _worldUnitsPerPixel * MathF.Abs(Transform.LossyScale.X);
        pixelsPerUnit = UiProjection.PixelsPerWorldUnit(camera, anchor, origin) * unitsPerCanvasUnit;
        return pixelsPerUnit > 0f;
    }

    /// <summary>Pixels kept clear at the bottom of the screen for this canvas (none for one that draws there).</summary>
    private float ReservedStrip => KeepsClearOfReservedStrip ? MathF.Min(World.UI.ReservedBottom, Math.Max(1, World.Display.Height) / 2f) : 0f;

    /// <summary>The screen row (pixels, y down) of this canvas's bottom edge.</summary>
    private float BottomEdge => MathF.Max(1f, Math.Max(1, World.Display.Height) - ReservedStrip);

    private float FitScale(float scale, Vec2 screen)
    {
        scale = MathF.Max(scale, _minimumScaleFactor);
        if (_minimumSize.X > 0f) scale = MathF.Min(scale, screen.X / _minimumSize.X);
        if (_minimumSize.Y > 0f) scale = MathF.Min(scale, screen.Y / _minimumSize.Y);
        return scale;
    }

    private static float SafeDivide(float value, float by) => by == 0f ? 0f : value / by;

    /// <summary>The inputs of a screen-space scale, compared bit for bit (so −0 and +0, or two NaNs, are told apart as the arithmetic would).</summary>
    private readonly record struct ScaleInputs(int ScreenX, int ScreenY, int ReferenceX, int ReferenceY, int Match, int InterfaceScale, int MinimumScale, int MinimumX, int MinimumY)
    {
        public ScaleInputs(Vec2 screen, Vec2 reference, float match, float interfaceScale, float minimumScale, Vec2 minimumSize)
            : this(Bits(screen.X), Bits(screen.Y), Bits(reference.X), Bits(reference.Y), Bits(match), Bits(interfaceScale), Bits(minimumScale), Bits(minimumSize.X), Bits(minimumSize.Y))
        {
        }

        private static int Bits(float value) => BitConverter.SingleToInt32Bits(value);
    }
}
