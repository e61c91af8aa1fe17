/*
 * Converts one held pointer into two axis readings of up to 5 either way, which TankMovement
 * polls. Press claims the pointer, moves the widget under it and calls Drag, which places the
 * stick within Radio of the centre; Release gives up the claim and sets isFree, and OnUpdate then
 * glides the stick home. Both axes are computed from where the stick stands, so they fade out
 * during the glide instead of dropping at once.
 */
using System.Collections;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.UI;

namespace TankArena.Tank;

/// <summary>
/// The floating on-screen joystick. Positions are those of a screen-space canvas: screen pixels, y
/// down; the axes are turned so that screen up reads as positive <see cref="Vertical"/>. The round
/// loop moves the widget to where a press begins and feeds it the pointer position every frame.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708", Justification = "Radio and radio are both names callers know the joystick by.")]
public sealed class TouchJoystick : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>
    /// Farthest the stick may stand from the centre, in pixels, and the divisor of both axes, so it
    /// has to be above zero.
    /// </summary>
    public float Radio = 5f;
    private float SmoothTime = 0.5f;
    private float OnPressScale = 1.5f;
    public Color NormalColor = new(1f, 1f, 1f, 1f);
    public Color PressColor = new(1f, 1f, 1f, 1f);
    public Color FadeColor = new(1f, 1f, 1f, 0f);
    private float Duration = 1f;
    public RectTransform? StickRect;
    public RectTransform? CenterReference;
    private Vec3 DeathArea;
    private Vec3 currentVelocity;
    public bool isFree;
    /// <summary>
    /// Id of the pointer that holds the stick, or -2 when it is free; GetTouchID looks for the same
    /// number among the touches' FingerId values.
    /// </summary>
    public int lastId = -2;
    private Image? stickImage;
    private Image? backImage;
    private Canvas? m_Canvas;
    private Vec3 PressScaleVector;
    public Vec3 m_FedPosition;

    private readonly List<Routine> _scaling = new();

    public float Horizontal => Owner.ActiveInHierarchy && StickRect is not null ? (StickRect.Transform.Position.X - DeathArea.X) / Radio * 5f : 0f;

    // Screen y grows downwards here, so a stick pushed up gives a positive reading.
    public float Vertical => Owner.ActiveInHierarchy && StickRect is not null ? -(StickRect.Transform.Position.Y - DeathArea.Y) / Radio * 5f : 0f;

    public float radio => Radio;
    /// <summary>
    /// Works in reverse: raising SmoothTime to 0.8 leaves 0.2 for SmoothDamp and makes the glide
    /// home quicker.
    /// </summary>
    public float smoothTime => 1f - SmoothTime;
    public float PressDuration { get => Duration; set => Duration = value; }

    /// <summary>The index in the current touch list of the touch that holds the stick; -1 when none.</summary>
    public int GetTouchID
    {
        get
        {
            var touches = World.Input.Touches;
            for (int i = 0; i < touches.Count; i++)
                if (touches[i].FingerId == lastId) return i;
            return -1;
        }
    }

    protected override void OnStart()
    {
        if (StickRect is null)
        {
            World.Log.Error("Please add the stick for joystick work!.");
            Enabled = false;
            return;
        }
        var root = Transform.Root.Owner;
        m_Canvas = root.GetComponent<Canvas>() ?? root.GetComponentInChildren<Canvas>(includeInactive: true);
        if (m_Canvas is null)
        {
            World.Log.Error("Required at lest one canvas for joystick work.!");
            Enabled = false;
            return;
        }
        DeathArea = RestPoint;
        PressScaleVector = new Vec3(OnPressScale, OnPressScale, OnPressScale);
        backImage = GetComponent<Image>();
        if (backImage is not null)
        {
            stickImage = StickRect.GetComponent<Image>();
            backImage.CrossFadeColor(FadeColor, 0.01f, ignoreTimeScale: true);
            stickImage?.CrossFadeColor(FadeColor, 0.01f, ignoreTimeScale: true);
            // With a back image the widget starts inactive, and both axes read 0 until its owner
            // is activated.
            Owner.SetActive(false);
        }
    }

    /// <summary>Where the stick rests (screen pixels): the centre reference's position.</summary>
    public Vec3 RestPoint => CenterReference?.Transform.Position ?? Transform.Position;

    public bool IsHeld => lastId != -2;

    protected override void OnUpdate()
    {
        DeathArea = RestPoint;
        if (!isFree || StickRect is null) return;
        var stick = StickRect.Transform;
        stick.Position = Vec3.SmoothDamp(stick.Position, DeathArea, ref currentVelocity, smoothTime, Time.DeltaTime);
        // SmoothDamp only creeps up on its goal. The snap makes both axes exactly 0, the value
        // TankMovement tests for before it lets the tank coast to a stop.
        if (Vec3.Distance(stick.Position, DeathArea) < 0.1f)
        {
            isFree = false;
            stick.Position = DeathArea;
        }
    }

    public void OnPointerDown(PointerEventData e) => Press(e);
    public void OnDrag(PointerEventData e) => Drag(e);
    public void OnPointerUp(PointerEventData e) => Release(e);

    public void Press(PointerEventData e)
    {
        if (lastId != -2 || StickRect is null) return;
        // The widget moves first because RestPoint follows it when there is no CenterReference.
        // The centre and lastId must also be set before Drag, which measures from the one and
        // turns away pointers that do not match the other.
        Transform.Position = new Vec3(e.Position.X, e.Position.Y, 0f);
        lastId = e.PointerId;
        StickRect.Transform.Position = RestPoint;
        DeathArea = RestPoint;
        RestartScaling(growing: true);
        Drag(e);
        if (backImage is not null)
        {
            backImage.CrossFadeColor(PressColor, Duration, ignoreTimeScale: true);
            stickImage?.CrossFadeColor(PressColor, Duration, ignoreTimeScale: true);
        }
    }

    public void Drag(PointerEventData e)
    {
        if (e.PointerId != lastId || StickRect is null) return;
        isFree = false;
        // A fed position wins over the touch list; zero stands for none fed.
        var p = m_FedPosition != Vec3.Zero ? m_FedPosition : TouchPosition(m_Canvas, GetTouchID);
        var planar = new Vec3(p.X - DeathArea.X, p.Y - DeathArea.Y, 0f);
        // Beyond Radio the stick keeps the pointer's direction but stops at the rim. With the
        // centre at (200, 600), Radio 60 and the pointer at (290, 720), the offset (90, 120) is
        // 150 long, so the stick goes to (236, 648), and the axes read Horizontal 3 and Vertical
        // -4.
        StickRect.Transform.Position = planar.Length < Radio
            ? p
            : DeathArea + (p - DeathArea).Normalized * Radio;
    }

    public void Release(PointerEventData e)
    {
        isFree = true;
        // Clears the speed left over from an earlier glide, so this one starts from rest.
        currentVelocity = Vec3.Zero;
        if (e.PointerId != lastId) return;
        lastId = -2;
        RestartScaling(growing: false);
    }

    /// <summary>A touch's position for this canvas: its screen position for screen-space canvases, else zero.</summary>
    public Vec3 TouchPosition(Canvas? canvas, int touchIndex)
    {
        var touches = World.Input.Touches;
        if (canvas is null || touchIndex < 0 || touchIndex >= touches.Count) return Vec3.Zero;
        var screen = touches[touchIndex].Position;
        return canvas.RenderMode switch
        {
            CanvasRenderMode.ScreenSpaceOverlay => new Vec3(screen.X, screen.Y, 0f),
            CanvasRenderMode.ScreenSpaceCamera => canvas.ScreenToWorldPoint(screen),
            _ => Vec3.Zero,
        };
    }

    private void RestartScaling(bool growing)
    {
        // A running scale change is stopped first, or growing and shrinking would pull the stick's
        // scale both ways in the same frames.
        foreach (var r in _scaling) StopRoutine(r);
        _scaling.Clear();
        if (Owner.ActiveInHierarchy) _scaling.Add(StartRoutine(ScaleJoysctick(growing)));
    }

    public IEnumerator ScaleJoysctick(bool growing)
    {
        float t = 0f;
        var target = growing ? PressScaleVector : Vec3.One;
        while (t < Duration)
        {
            // Blends from the current scale, not the starting one, so the steps compound: with
            // Duration 1, the frame at 0.5 s closes half of the gap still left. A Duration of zero
            // skips the loop and leaves the scale as it was.
            if (StickRect is not null)
                StickRect.Transform.LocalScale = Vec3.Lerp(StickRect.Transform.LocalScale, target, t / Duration);
            t += Time.DeltaTime;
            yield return null;
        }
    }
}
