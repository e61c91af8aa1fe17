using System.Globalization;
using TankArena.Net;
using TankArena.Platform.Core;
using TankArena.Platform.UI;

namespace TankArena.Presentation;

/// <summary>
/// The F3 readout's lines about a network match's players, one a player in seat order: name, round trip, the
/// frames this peer stalled waiting on them and the messages from them it dropped. Refreshed a few times a second
/// of real time, since the figures change slowly and a text change costs a layout.
/// </summary>
public sealed class ConnectionReadout : Component
{
    public const float RefreshSeconds = 0.5f;

    /// <summary>One label a player, in seat order.</summary>
    public Label[] m_Lines = Array.Empty<Label>();

    private float _sinceRefresh = float.PositiveInfinity;

    protected override void OnUpdate()
    {
        _sinceRefresh += Time.UnscaledDeltaTime;
        if (_sinceRefresh < RefreshSeconds) return;
        _sinceRefresh = 0f;
        var connections = World.Services.Get<IConnectionStatus>()?.Connections ?? [];
        for (int i = 0; i < m_Lines.Length; i++)
        {
            string text = i < connections.Count ? LineOf(connections[i]) : "";
            if (m_Lines[i].Text != text) m_Lines[i].Text = text;
        }
    }

    /// <summary>What a player's line says: "Bo  24 ms  1 stalls  0 dropped", "Ana (you)  ...", "Cy  left  ...".</summary>
    public static string LineOf(PlayerConnection c)
    {
        string trip = c.IsLocal ? "(you)" : c.Left ? "left" : c.RoundTripMs is int ms ? ms.ToString(CultureInfo.InvariantCulture) + " ms" : "via host";
        return string.Create(CultureInfo.InvariantCulture, $"{c.Name}  {trip}  {c.Stalls} stalls  {c.Dropped} dropped");
    }
}
