using System.Collections;
using System.Globalization;
using TankArena.Platform.Core;
using TankArena.Platform.UI;
using TankArena.Presentation;

namespace TankArena.Match;

/// <summary>
/// Brings a destroyed tank back after the respawn time. A bot just waits; the player watches the killer,
/// sees "KILLED BY … RESPAWNING IN n" count down a second at a time, and the camera comes home before the
/// tank reappears on a random spawn point. Once the round is over (<see cref="EndCountdown"/>) a player still
/// waiting comes back on time all the same, but the winner's message and close-up stay: the countdown writes
/// nothing and the camera stays where the round end put it.
/// </summary>
public sealed class Respawner
{
    private static readonly Wait OneSecond = new(1f);

    private readonly TankManager _player;
    private readonly CameraControl _camera;
    private readonly Label _message;
    private bool _countdownOver;

    public Respawner(TankManager player, CameraControl camera, Label message)
    {
        _player = player;
        _camera = camera;
        _message = message;
    }

    /// <summary>While the player waits to respawn: the name label text of the killer (the player's own without one); none otherwise.</summary>
    public string? KillerName { get; private set; }

    /// <summary>While the player waits to respawn: the seconds the countdown message shows; 0 otherwise.</summary>
    public int SecondsLeft { get; private set; }

    /// <summary>The round has ended: from now on no countdown shows.</summary>
    public void EndCountdown()
    {
        _countdownOver = true;
        KillerName = null;
        SecondsLeft = 0;
    }

    /// <summary>The routine that waits out <paramref name="seconds"/> and respawns <paramref name="tank"/>.</summary>
    public IEnumerator Respawn(TankManager tank, TankManager? killer, int seconds)
    {
        if (tank != _player)
        {
            yield return new Wait(seconds);
            tank.Reset();
            tank.OnRespawn();
            yield break;
        }

        if (killer is not null) _camera.m_Target = killer.m_Movement.Transform;
        int t = seconds;
        while (t > 0)
        {
            if (!_countdownOver)
            {
                string by = (killer ?? tank).m_NameText.Text;
                KillerName = by;
                SecondsLeft = t;
                _message.Text = string.Format(CultureInfo.InvariantCulture, "<size=12>KILLED BY: {0}</size>\nRESPAWNING IN {1}", by, t);
            }
            t--;
            yield return OneSecond;
        }
        if (!_countdownOver)
        {
            _message.Text = "";
            KillerName = null;
            SecondsLeft = 0;
            _camera.m_Target = tank.m_Movement.Transform;
        }
        tank.Reset();
        tank.OnRespawn();
    }
}
