using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Rendering;

namespace TankArena.Platform.Audio;

/// <summary>How a sound reaches the listener: a gain for its distance and a place between the speakers (−1 left, 1 right).</summary>
public readonly record struct Hearing(float Gain, float Pan, bool InRange)
{
    /// <summary>A sound that is not placed: full loudness, centred.</summary>
    public static readonly Hearing Centred = new(1f, 0f, true);

    /// <summary>Sounds past their maximum distance: not heard at all.</summary>
    public static readonly Hearing OutOfRange = new(0f, 0f, false);

    /// <summary>The share of the outer distance over which a sound fades to nothing, so nothing jumps in or out at the edge.</summary>
    public const float EdgeFade = 0.2f;

    /// <summary>
    /// Inverse-distance rolloff: full loudness up to <paramref name="minDistance"/>, then
    /// min / (min + rolloff · (d − min)), fading to 0 over the last <see cref="EdgeFade"/> of the way to
    /// <paramref name="maxDistance"/>; 0 from there on.
    /// </summary>
    public static float DistanceGain(float distance, float minDistance, float maxDistance, float rolloff)
    {
        if (!(distance < maxDistance)) return 0f;
        float d = MathF.Max(distance, minDistance);
        float gain = minDistance / (minDistance + rolloff * (d - minDistance));
        float fadeFrom = maxDistance * (1f - EdgeFade);
        if (d > fadeFrom) gain *= (maxDistance - d) / (maxDistance - fadeFrom);
        return gain;
    }

    /// <summary>
    /// How a spatial source is heard from <paramref name="listener"/>: its distance gain, and a pan from where
    /// it shows across the picture of <paramref name="camera"/> (the main camera if null) — at the picture's edge
    /// <paramref name="panWidth"/> of the way to that speaker, no further off it — or without a camera from the
    /// listener's right. A <see cref="AudioSource.Foreground"/> source is louder and nearer the centre.
    /// </summary>
    public static Hearing Of(AudioSource source, Transform listener, Camera? camera, float panWidth)
    {
        var at = source.Transform.Position;
        var offset = at - listener.Position;
        float distance = offset.Length;
        if (!(distance < source.MaxDistance)) return OutOfRange;
        float gain = DistanceGain(distance, source.MinDistance, source.MaxDistance, source.Rolloff);

        camera ??= Camera.Main(source.World);
        float across = float.NaN;
        var display = source.World.Display;
        if (camera is not null && display.Width > 0)
        {
            var screen = camera.WorldToScreenPoint(at);
            // A perspective camera gives points behind it no sensible place.
            if (screen.Z > 0f || camera.Orthographic) across = screen.X / display.Width * 2f - 1f;
        }
        if (float.IsNaN(across))
            across = distance > 1e-4f ? Vec3.Dot(offset, listener.Right) / MathF.Max(distance, source.MinDistance) : 0f;
        float pan = Math.Clamp(across, -1f, 1f) * panWidth;
        if (source.Foreground)
        {
            gain *= AudioSource.ForegroundGain;
            pan *= AudioSource.ForegroundPanShare;
        }
        return new Hearing(gain, pan, true);
    }
}
