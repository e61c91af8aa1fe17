using System.Globalization;
using TankArena.Platform.Core;
using TankArena.Platform.UI;

namespace TankArena.Presentation;

/// <summary>
/// Frames per second over windows of <see cref="m_refreshTime"/> seconds of real time. The label shows the
/// last closed window's rate, 0 until the first window closes; the frame that closes a window is not counted.
/// </summary>
public sealed class FPSCounter : Component
{
    private int m_frameCounter;
    private float m_timeCounter;
    private float m_lastFramerate;
    private string _shown = "0";

    /// <summary>Length of a measuring window in seconds.</summary>
    public float m_refreshTime = 0.5f;

    public Label? m_FPSText;

    public float LastFramerate => m_lastFramerate;

    protected override void OnUpdate()
    {
        if (m_timeCounter < m_refreshTime)
        {
            m_timeCounter += Time.UnscaledDeltaTime;
            m_frameCounter++;
        }
        else
        {
            m_lastFramerate = m_timeCounter > 0f ? m_frameCounter / m_timeCounter : 0f;
            m_frameCounter = 0;
            m_timeCounter = 0f;
            // The text only changes when a window closes; formatting it every frame would only make garbage.
            _shown = string.Format(CultureInfo.InvariantCulture, "{0:0}", m_lastFramerate);
        }

        if (m_FPSText is not null) m_FPSText.Text = _shown;
    }
}
