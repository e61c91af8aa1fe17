using System.Collections;
using TankArena.Effects;
using TankArena.Frontend;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Profile;

namespace TankArena.Match;

/// <summary>Where the round is: tanks frozen before play, the play itself, or the winner shown before the menu.</summary>
public enum RoundPhase
{
    Starting,
    Playing,
    Ended,
}

/// <summary>
/// The one round of a match, as three routines the controller runs one after another: the start (tanks
/// frozen, "Searching players ..."), the play (each frame: clock, joystick, global modifier, effect count-down,
/// bonus, score pickups) and the end (winner, crown and accumulated score, the end wait, then the
/// advertisement and the menu). It reads the controller's clock and tuning as it goes, so a value changed
/// mid-match counts from then on.
/// </summary>
public sealed class RoundFlow
{
    /// <summary>Seconds of invincibility every tank starts the play with.</summary>
    public const float StartInvincibility = 3f;

    /// <summary>How close the camera zooms on the winner.</summary>
    public const float WinnerZoom = 5f;

    private readonly GameManager _game;
    private readonly RoundLabels _labels;
    private readonly PowerBar _powerBar;
    private readonly EffectCountdown _effects;
    private readonly Wait _startWait;
    private readonly Wait _endWait;
    private bool _menuRequested;

    public RoundFlow(GameManager game, RoundLabels labels, PowerBar powerBar, EffectCountdown effects, Wait startWait, Wait endWait)
    {
        _game = game;
        _labels = labels;
        _powerBar = powerBar;
        _effects = effects;
        _startWait = startWait;
        _endWait = endWait;
    }

    public RoundPhase Phase { get; private set; }

    public IEnumerator Starting()
    {
        Phase = RoundPhase.Starting;
        _game.ResetAllTanks();
        _game.DisableTankControl();
        _game.m_CameraControl.SetStartPositionAndSize();
        _labels.Clear();
        _powerBar.Hide();
        _labels.Message = "Searching players ...";
        yield return _startWait;
    }

    public IEnumerator Playing()
    {
        Phase = RoundPhase.Playing;
        var game = _game;
        var tanks = game.m_Tanks;
        foreach (var tank in tanks) tank.m_InvincibilityTime = StartInvincibility;
        game.EnableTankControl();
        _labels.Message = "";
        game.ScoreChanged();
        _labels.ShowTitle();
        float elapsed = 0f;

        while (true)
        {
            float dt = game.Time.DeltaTime;
            game.m_GameTime -= dt;
            _labels.ShowClock(game.m_GameTime);
            game.FeedJoystickFrame();

            if (ScoreRules.SurvivalTick(ref elapsed, dt)) game.m_GlobalModifier += game.m_SurvivingModifierRate;

            _effects.Tick(tanks, dt);

            var player = tanks[0];
            _labels.ShowBonus(player.m_IsDead, ScoreRules.Bonus(game.m_GlobalModifier, player.m_Modifier));

            if (game.World.Random.Range(0f, game.m_ScorePickupChance) < dt) DropScorePickup();

            if (game.m_GameTime > 0f) yield return null;
            else yield break;
        }
    }

    // A score pickup falls in a crate onto a random spawn point.
    private void DropScorePickup()
    {
        var world = _game.World;
        var p = _game.GetRandomSpawnPoint(unique: false).Position;
        var pickup = world.Instantiate(_game.m_ScorePickupTemplate, p, Quat.Identity);
        var crate = world.Instantiate(_game.m_AirboxTemplate, p, Quat.Identity);
        var airbox = crate.GetComponent<Airbox>();
        if (airbox is not null) airbox.m_Content = pickup;
    }

    public IEnumerator Ended()
    {
        Phase = RoundPhase.Ended;
        var game = _game;
        _labels.Clear();
        _powerBar.SwitchOff();
        var winner = game.SortedTanks[0];
        winner.imwinner();
        game.DisableTankControl();
        game.StopLastRespawn();
        game.EndRespawnCountdown();
        var camera = game.m_CameraControl;
        camera.m_Target = winner.m_Movement.Transform;
        camera.m_Size = WinnerZoom;
        _labels.Message = WinnerMessage(winner);
        var prefs = game.World.Preferences;
        prefs.SetFloat(ProfileKeys.AccumulatedScore, prefs.GetFloat(ProfileKeys.AccumulatedScore, 0f) + game.Player.m_Score);
        game.OnMatchFinished(winner);
        yield return _endWait;

        GoToMenu();
    }

    /// <summary>"WINNER: name", the name in the winner's colour: the centre message the round ends on.</summary>
    public static string WinnerMessage(TankManager winner) =>
        "WINNER: <color=#" + ColorCode.ToHex(winner.m_PlayerColor) + ">" + winner.m_PlayerName + "</color>";

    /// <summary>The player is done with the results: the advertisement and the menu come now instead of after the end wait.</summary>
    public void ContinueToMenu()
    {
        if (Phase == RoundPhase.Ended) GoToMenu();
    }

    private void GoToMenu()
    {
        if (_menuRequested) return;
        _menuRequested = true;
        var world = _game.World;
        ads_manager.showInter(world);
        world.Scenes.Load(0);
    }
}
