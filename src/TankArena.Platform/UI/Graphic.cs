using TankArena.Platform.Core;
using TankArena.Platform.Maths;

namespace TankArena.Platform.UI;

/// <summary>
/// A widget that draws something inside its <see cref="UI.RectTransform"/>: an image, a text, an input field.
///
/// What is drawn is <see cref="Color"/> multiplied channel by channel (alpha too) with the cross-fade
/// tint, which starts white and is animated by <see cref="CrossFadeColor"/> and <see cref="CrossFadeAlpha"/>.
/// A fade is worked out from the clock when it is read, so it costs nothing per frame; a fade on scaled
/// time stands still while the time scale is 0, one that ignores the time scale runs on real time.
/// </summary>
public abstract class Graphic : Component
{
    private ColorFade _fade = ColorFade.Still(Color.White);
    private RectTransform? _rect;

    /// <summary>The widget's own colour (a text's colour, an image's tint of its sprite).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether pointers hit this widget (an alpha of 0 still hits, so an invisible area can catch presses).</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform? RectTransform => _rect is { IsDestroyed: false } ? _rect : _rect = GetComponent<RectTransform>();

    /// <summary>The cross-fade tint right now.</summary>
    public Color Tint => _fade.At(Clock(_fade.IgnoreTimeScale));

    /// <summary>The colour drawn this frame: <see cref="Color"/> times <see cref="Tint"/>.</summary>
    public Color DisplayColor => Multiply(Color, Tint);

    /// <summary>True while a cross-fade is still running.</summary>
    public bool IsFading => !_fade.IsDone(Clock(_fade.IgnoreTimeScale));

    /// <summary>
    /// Fades the tint from where it is now to <paramref name="target"/> over <paramref name="duration"/> seconds.
    /// Without <paramref name="useAlpha"/> the tint keeps its alpha; without <paramref name="useRgb"/> its colour.
    /// A duration of 0 or less sets the tint at once.
    /// </summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha = true, bool useRgb = true)
    {
        if (!useAlpha && !useRgb) return;
        var now = Tint;
        var goal = new Color(useRgb ? target.R : now.R, useRgb ? target.G : now.G, useRgb ? target.B : now.B, useAlpha ? target.A : now.A);
        StartFade(now, goal, duration, ignoreTimeScale);
    }

    /// <summary>Fades only the tint's alpha.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        var now = Tint;
        StartFade(now, now.WithAlpha(alpha), duration, ignoreTimeScale);
    }

    /// <summary>Sets the tint at once, ending any fade.</summary>
    public void SetTint(Color tint) => _fade = ColorFade.Still(tint);

    public static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    private void StartFade(Color from, Color to, float duration, bool ignoreTimeScale)
    {
        if (!(duration > 0f) || !float.IsFinite(duration))
        {
            _fade = ColorFade.Still(to);
            return;
        }
        _fade = new ColorFade(from, to, Clock(ignoreTimeScale), duration, ignoreTimeScale);
    }

    private double Clock(bool unscaled)
    {
        var time = OwnerWorldTime();
        if (time is null) return 0;
        return unscaled ? time.UnscaledTime : time.Time;
    }

    private TankArena.Platform.Time.FrameTime? OwnerWorldTime()
    {
        try { return Owner.World.Time; }
        catch (InvalidOperationException) { return null; }
    }

    private readonly record struct ColorFade(Color From, Color To, double Start, float Duration, bool IgnoreTimeScale)
    {
        public static ColorFade Still(Color color) => new(color, color, 0, 0f, true);

        public Color At(double now)
        {
            if (Duration <= 0f) return To;
            float t = (float)((now - Start) / Duration);
            return t >= 1f ? To : Color.Lerp(From, To, t);
        }

        public bool IsDone(double now) => Duration <= 0f || now - Start >= Duration;
    }
}
