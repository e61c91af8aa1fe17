/*
 * Runs the round as three routines in sequence: tanks frozen, timed play, then the winner and the
 * return to the menu. Phase records which of them is active, and ContinueToMenu acts on it.
 * RoundPlaying does its work once a frame (clock, joystick, survival bonus, effects, random score
 * pickups) until m_GameTime runs out. It needs the tank slots, sorted list and waits that OnStart
 * prepares. Slot 0 of m_Tanks is the human player throughout.
 */
using System.Collections;
using System.Globalization;
using TankArena.Effects;
using TankArena.Frontend;
using TankArena.Platform.Input;
using TankArena.Platform.Maths;
using TankArena.Platform.UI;
using TankArena.Profile;
using TankArena.Tank;

namespace TankArena.Match;

/// <summary>Where the round is: tanks frozen before play, the play itself, or the winner shown before the menu.</summary>
public enum RoundPhase
{
    Starting,
    Playing,
    Ended,
}

public sealed partial class GameManager
{
    private readonly PointerEventData _joystickEvent = new();
    /// <summary>
    /// Set by the first GoToMenu and left set, so an early ContinueToMenu followed by the end of
    /// the wait still gives one advertisement and one scene load.
    /// </summary>
    private bool _menuRequested;

    public RoundPhase Phase { get; private set; }

    public IEnumerator GameLoop()
    {
        yield return RoundStarting();
        yield return RoundPlaying();
        yield return RoundEnded();
    }

    public IEnumerator RoundStarting()
    {
        Phase = RoundPhase.Starting;
        ResetAllTanks();
        DisableTankControl();
        m_CameraControl.SetStartPositionAndSize();
        ClearLabels();
        m_PowerSlider.Owner.SetActive(false);
        m_MessageText.Text = "Searching players ...";
        yield return m_StartWait;
    }

    public IEnumerator RoundPlaying()
    {
        Phase = RoundPhase.Playing;
        foreach (var tank in m_Tanks) tank.m_InvincibilityTime = 3f;
        EnableTankControl();
        m_MessageText.Text = "";
        // Sorts the tanks and fills the scoreboard that RoundStarting blanked, so the order is
        // valid even if nobody scores before the end.
        ScoreChanged();
        m_ScoreboardTitleText.Text = "Scoreboard :";
        float elapsed = 0f;
        // The clock and the bonus are formatted only when what they show changes, not every frame.
        int shownClock = int.MinValue;
        float shownBonus = 0f;
        // Null equals neither true nor false, so the first pass writes the bonus label whatever
        // state the player is in.
        bool? shownDead = null;

        while (true)
        {
            float dt = Time.DeltaTime;
            m_GameTime -= dt;
            // 119.98 s and 119.5 s both give key 1059, so the label is left alone; 118.9 s gives
            // 1058 and is written. A last frame slightly below zero gives 0 and shows 0:00.
            int clock = ClockKey(m_GameTime);
            if (clock != shownClock)
            {
                shownClock = clock;
                m_TimeText.Text = FormatClock(m_GameTime);
            }
            m_Joystick.SetActive(true);
            FeedJoystick();

            elapsed += dt;
            // The excess over a second is dropped, not carried: with 0.3 s frames the modifier
            // steps at 1.2 s and counting restarts at 0. One long frame adds one step at most.
            if (elapsed > 1f)
            {
                elapsed = 0f;
                m_GlobalModifier += m_SurvivingModifierRate;
            }

            CountDownEffects(dt);

            var player = m_Tanks[0];
            float bonus = m_GlobalModifier - player.m_Modifier;
            if (shownDead != player.m_IsDead || (!player.m_IsDead && bonus != shownBonus))
            {
                m_BonusText.Text = player.m_IsDead
                    ? ""
                    : string.Format(CultureInfo.InvariantCulture, "Bonus: <color=#c0f073>{0:0.0}</color>x", bonus);
                shownDead = player.m_IsDead;
                shownBonus = bonus;
            }

            // The chance per frame is dt / m_ScorePickupChance, which keeps the rate independent
            // of the frame rate: at 10 and 0.02 s frames it is 0.002, about one pickup every ten
            // seconds.
            if (World.Random.Range(0f, m_ScorePickupChance) < dt) DropScorePickup();

            // Tested last, so the frame that uses up the clock still counts down effects and may
            // drop a pickup before the routine ends.
            if (m_GameTime > 0f) yield return null;
            else yield break;
        }
    }

    /// <summary>"m:ss" of the remaining time, both parts truncated toward zero: 119.98 s shows 1:59.</summary>
    public static string FormatClock(float seconds) =>
        string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", (int)(seconds / 60f), (int)(seconds % 60f));

    // The two numbers the clock shows, in one value: equal keys format to the same text.
    private static int ClockKey(float seconds) => (int)(seconds / 60f) * 1000 + (int)(seconds % 60f);

    private void CountDownEffects(float dt)
    {
        for (int i = 0; i < m_Tanks.Length; i++)
        {
            var tank = m_Tanks[i];
            var effect = tank.m_Effect;
            if (effect is null) continue;
            // Read before the subtraction, so the bar shows what was left at the start of the
            // frame: 3 of 12 seconds gives 0.25. Only the player's effect drives it.
            if (i == 0) m_PowerSlider.Value = effect.Time / effect.FixedTime;
            effect.Time -= dt;
            // Strictly below zero: an effect at exactly 0 lasts one more frame. OnEnd runs while
            // the tank still refers to the effect.
            if (effect.Time < 0f)
            {
                effect.OnEnd();
                tank.m_Effect = null;
                if (i == 0) m_PowerSlider.Owner.SetActive(false);
            }
        }
    }

    /// <summary>
    /// Places a pickup and its airbox at a spawn point and makes the pickup the box's content. The
    /// point is asked for with unique false, so tanks may have used it and it isn't marked as
    /// taken.
    /// </summary>
    private void DropScorePickup()
    {
        var p = GetRandomSpawnPoint(unique: false).Position;
        var pickup = World.Instantiate(m_ScorePickupTemplate, p, Quat.Identity);
        var crate = World.Instantiate(m_AirboxTemplate, p, Quat.Identity);
        var airbox = crate.GetComponent<Airbox>();
        if (airbox is not null) airbox.m_Content = pickup;
    }

    /// <summary>
    /// Drives the floating joystick from the first touch, or else the primary mouse button. Events
    /// carry pointer id 0 and the pointer's position less the joystick rectangle's size.
    /// </summary>
    private void FeedJoystick()
    {
        var joystick = m_Joystick.GetComponent<TouchJoystick>();
        if (joystick is null) return;
        var input = World.Input;
        var rect = m_Joystick.GetComponent<RectTransform>();
        var size = rect?.Size ?? Vec2.Zero;
        _joystickEvent.PointerId = 0;

        // A touch takes precedence: this branch returns before the mouse is read, so one frame
        // never feeds both.
        if (input.TouchCount > 0)
        {
            var touch = input.Touches[0];
            var position = new Vec3(touch.Position.X, touch.Position.Y, 0f);
            // A touch at (200, 150) with a 60 by 60 rectangle gives (140, 90), while m_FedPosition
            // receives the unshifted point.
            _joystickEvent.Position = touch.Position - size;
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    // Only a touch that begins in the left half presses the joystick: on a display
                    // 1280 wide, X 639 counts and 640 does not.
                    if (touch.Position.X >= World.Display.Width / 2f) return;
                    m_Joystick.Transform.Position = new Vec3(touch.Position.X - size.X, touch.Position.Y - size.Y, 0f);
                    joystick.m_FedPosition = position;
                    joystick.Press(_joystickEvent);
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    joystick.m_FedPosition = Vec3.Zero;
                    joystick.Release(_joystickEvent);
                    break;
                default:
                    joystick.m_FedPosition = position;
                    joystick.Drag(_joystickEvent);
                    break;
            }
            return;
        }

        var mouse = input.MousePosition;
        _joystickEvent.Position = mouse - size;
        var mouse3 = new Vec3(mouse.X, mouse.Y, 0f);
        if (input.GetMouseButtonDown(0))
        {
            m_Joystick.Transform.Position = new Vec3(mouse.X - size.X, mouse.Y - size.Y, 0f);
            m_Joystick.SetActive(true);
            joystick.m_FedPosition = mouse3;
            joystick.Press(_joystickEvent);
        }
        else if (input.GetMouseButtonUp(0))
        {
            joystick.m_FedPosition = Vec3.Zero;
            joystick.Release(_joystickEvent);
        }
        else if (input.GetMouseButton(0))
        {
            joystick.Drag(_joystickEvent);
            joystick.m_FedPosition = mouse3;
        }
    }

    public IEnumerator RoundEnded()
    {
        Phase = RoundPhase.Ended;
        ClearLabels();
        m_PowerSlider.Enabled = false;
        // Takes the order left by the last ScoreChanged; nothing is sorted again here.
        var winner = m_SortedTanks[0];
        winner.imwinner();
        DisableTankControl();
        if (m_RespawnRoutine is not null) StopRoutine(m_RespawnRoutine);
        m_CameraControl.m_Target = winner.m_Movement.Transform;
        m_CameraControl.m_Size = 5f;
        m_MessageText.Text = "WINNER: <color=#" + ColorCode.ToHex(winner.m_PlayerColor) + ">" + winner.m_PlayerName + "</color>";
        var prefs = World.Preferences;
        // Adds the player's score, whoever won. SpawnAllTanks reads this total to choose the
        // strength of the bots, so it has to be stored before the menu loads.
        prefs.SetFloat(ProfileKeys.AccumulatedScore, prefs.GetFloat(ProfileKeys.AccumulatedScore, 0f) + m_Tanks[0].m_Score);
        MatchFinished?.Invoke(this, winner);
        yield return m_EndWait;

        GoToMenu();
    }

    /// <summary>The player is done with the results: the advertisement and the menu come now instead of after the end wait.</summary>
    public void ContinueToMenu()
    {
        // Ignored before the round has ended, so play can't be cut short from here. GoToMenu
        // absorbs repeated calls.
        if (Phase == RoundPhase.Ended) GoToMenu();
    }

    private void GoToMenu()
    {
        if (_menuRequested) return;
        _menuRequested = true;
        ads_manager.showInter(World);
        World.Scenes.Load(0);
    }

    /// <summary>
    /// Switches each tank off and on again, so it ends up active whatever its state was.
    /// </summary>
    public void ResetAllTanks()
    {
        foreach (var tank in m_Tanks)
        {
            tank.m_Instance.SetActive(false);
            tank.m_Instance.SetActive(true);
        }
    }

    public void EnableTankControl()
    {
        foreach (var tank in m_Tanks) tank.EnableControl();
    }

    public void DisableTankControl()
    {
        foreach (var tank in m_Tanks) tank.DisableControl();
    }

    /// <summary>
    /// Leaves m_MessageText alone; RoundStarting and RoundEnded write it themselves afterwards.
    /// </summary>
    private void ClearLabels()
    {
        m_ScoreboardNamesText.Text = "";
        m_ScoreboardScoresText.Text = "";
        m_ScoreboardRanksText.Text = "";
        m_ScoreboardTitleText.Text = "";
        m_BonusText.Text = "";
        m_TimeText.Text = "";
        m_FeedText.Text = "";
    }
}
