using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.UI;

namespace TankArena.Presentation;

/// <summary>
/// The F3 readout's graph of the last few seconds of frame times: one bar a frame, newest on the right,
/// scaled so the top of the graph is <see cref="m_TopMs"/>; the 16.7 ms (60 fps) and 33 ms (30 fps) lines
/// are marked by the builder. Bars over a line take its warning colour, so a hitch stands out at a glance.
/// </summary>
public sealed class FrameTimeGraph : Component
{
    public const float SixtyFpsMs = 1000f / 60f;
    public const float ThirtyFpsMs = 1000f / 30f;

    /// <summary>One bar per frame, left (oldest) to right (newest); their count is how many frames show.</summary>
    public Image[] m_Bars = Array.Empty<Image>();

    /// <summary>Height of the graph in canvas units, and the frame time its top stands for.</summary>
    public float m_Height = 48f;
    public float m_TopMs = 50f;

    public Color m_Good = new(0.45f, 0.85f, 0.55f, 0.9f);
    public Color m_Slow = new(1f, 0.8f, 0.3f, 0.95f);
    public Color m_Hitch = new(1f, 0.35f, 0.3f, 1f);

    private float[] _samples = Array.Empty<float>();
    private int _next;
    private int _count;

    /// <summary>The frame times shown, oldest first (milliseconds).</summary>
    public IEnumerable<float> Samples
    {
        get
        {
            for (int i = 0; i < _count; i++) yield return _samples[(_next - _count + i + _samples.Length) % _samples.Length];
        }
    }

    protected override void OnCreated() => _samples = new float[Math.Max(1, m_Bars.Length)];

    protected override void OnUpdate()
    {
        if (m_Bars.Length == 0) return;
        _samples[_next] = Time.UnscaledDeltaTime * 1000f;
        _next = (_next + 1) % _samples.Length;
        _count = Math.Min(_count + 1, _samples.Length);
        for (int i = 0; i < m_Bars.Length; i++)
        {
            int age = m_Bars.Length - 1 - i;
            var bar = m_Bars[i];
            if (age >= _count)
            {
                SetHeight(bar, 0f);
                continue;
            }
            float ms = _samples[(_next - 1 - age + _samples.Length * 2) % _samples.Length];
            SetHeight(bar, Math.Clamp(ms / m_TopMs, 0f, 1f) * m_Height);
            var color = ms > ThirtyFpsMs ? m_Hitch : ms > SixtyFpsMs + 0.5f ? m_Slow : m_Good;
            if (bar.Color != color) bar.Color = color;
        }
    }

    private static void SetHeight(Image bar, float height)
    {
        var rect = bar.RectTransform;
        if (rect is null || rect.SizeDelta.Y == height) return;
        rect.SizeDelta = new Vec2(rect.SizeDelta.X, height);
    }
}
