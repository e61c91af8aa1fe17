using System.Collections;
using TankArena.Ai;
using TankArena.Effects;
using TankArena.Net;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.UI;
using TankArena.Presentation;
using TankArena.Settings;
using TankArena.Tank;

namespace TankArena.Match;

/// <summary>
/// The match controller: tuning values, the battle scene's widgets and templates, the tank slots, and the
/// entry points the rest of the game calls. The work behind them is done by its parts, made before the first
/// frame: <see cref="TankSpawner"/> places the tanks, <see cref="RoundFlow"/> runs the round,
/// <see cref="ScoreRules"/> is the arithmetic of scoring and growth, <see cref="Standings"/> keeps the order,
/// <see cref="Respawner"/> brings tanks back, and the views (<see cref="Scoreboard"/>, <see cref="MatchFeed"/>,
/// <see cref="PowerBar"/>, <see cref="RoundLabels"/>, <see cref="KillBonusPopup"/>) follow <see cref="Events"/>.
/// </summary>
public sealed class GameManager : Component
{
    /// <summary>The power-up names in the order of the power bar's sprites and of the power-up kinds (a copy of the kinds' table).</summary>
    public static readonly string[] PowerUpNames = PowerUpKinds.Labels();

    /// <summary>The round's length unless the host sets another (<see cref="m_GameTime"/>'s start).</summary>
    public const float DefaultRoundSeconds = 120f;

    /// <summary>The frozen start before play (<see cref="m_StartDelay"/>'s start).</summary>
    public const float DefaultStartDelay = 3f;

    public bool m_GodMode;
    public float m_GameTime = DefaultRoundSeconds;
    public float m_MaxSizeScale = 2f;
    public float m_MaxHealth = 150f;
    public float m_TargetScore = 30f;
    public float m_ScoreRange = 80f;
    public float m_StartDelay = DefaultStartDelay;
    public float m_EndDelay = 5f;
    public CameraControl m_CameraControl = null!;
    public Label m_MessageText = null!;
    public Label m_ScoreboardNamesText = null!;
    public Label m_ScoreboardScoresText = null!;
    public Label m_ScoreboardRanksText = null!;
    public Label m_ScoreboardTitleText = null!;
    public Label m_BonusText = null!;
    public Label m_TimeText = null!;
    public Label m_FeedText = null!;
    public Slider m_PowerSlider = null!;
    public Image m_PowerFG = null!;
    public Image m_PowerBG = null!;
    public Sprite[] m_PowerSprites = Array.Empty<Sprite>();
    public TextAsset m_NamesText_en = null!;
    public TextAsset m_NamesText_ar = null!;
    public Template m_TankBaseTemplate { get => Assets.TankBase; set => Assets = Assets with { TankBase = value }; }
    public Template[] m_TankTemplates { get => Assets.TankModels; set => Assets = Assets with { TankModels = value }; }
    public TankManager[] m_Tanks = Array.Empty<TankManager>();
    public Sprite[] m_Flags_other = Array.Empty<Sprite>();
    public Sprite[] m_flags_ar = Array.Empty<Sprite>();
    public Sprite[] all_flags = Array.Empty<Sprite>();
    public SceneObject m_Joystick = null!;
    public Template KillBonusTextTemplate { get => Assets.KillBonusText; set => Assets = Assets with { KillBonusText = value }; }
    public SceneObject? m_FireButton;
    public SceneObject[] m_SpawnPoints = Array.Empty<SceneObject>();
    public Template m_PowerUpTemplate { get => Assets.PowerUp; set => Assets = Assets with { PowerUp = value }; }
    public Template m_AirboxTemplate { get => Assets.Airbox; set => Assets = Assets with { Airbox = value }; }
    public Template m_BulletAbilityTemplate { get => Assets.BulletAbility; set => Assets = Assets with { BulletAbility = value }; }
    public Template m_ScorePickupTemplate { get => Assets.ScorePickup; set => Assets = Assets with { ScorePickup = value }; }
    public CrownController m_Crown = null!;
    public Color[] m_Colors = Array.Empty<Color>();
    public int m_RespawnTime = 3;
    public int m_ScoreboardMax = 8;
    public float m_GlobalModifier = 1f;
    public float m_SurvivingModifierRate = 0.05f;
    public float m_KillingModifierBonus = 0.2f;
    public float m_ScorePerKill = 1f;
    public float m_PowerUpChance = 5f;
    public float m_AbilityChance = 5f;
    public float m_ScorePickupChance = 10f;
    public List<string> m_Feed = new();
    public Template? m_Shell { get => Assets.Projectiles.Shell; set => Assets = Assets with { Projectiles = Assets.Projectiles with { Shell = value } }; }
    public Template? m_Bullet { get => Assets.Projectiles.Bullet; set => Assets = Assets with { Projectiles = Assets.Projectiles with { Bullet = value } }; }

    private Wait m_StartWait = null!;
    private Wait m_EndWait = null!;
    /// <summary>
    /// The same tank objects as m_Tanks, reordered by ScoreChanged. Use it for ranking, and m_Tanks
    /// to find the player.
    /// </summary>
    private List<TankManager> m_SortedTanks = null!;
    private ScoreSorter m_ScoreSorter = null!;
    /// <summary>
    /// True means the point has not yet been given to a first spawn. Same index as m_SpawnPoints.
    /// </summary>
    private bool[] m_EmptySpawnPoints = Array.Empty<bool>();
    private Routine? m_RespawnRoutine;
    private BotNameGenerator? _names;

    private TankSpawner _spawner = null!;
    private Standings _standings = null!;
    private MatchFeed _feed = null!;
    private PowerBar _powerBar = null!;
    private Respawner? _respawner;
    private KillBonusPopup _killBonus = null!;
    private JoystickFeed? _joystickFeed;
    private RoundFlow? _round;
    private MatchStats? _stats;

    /// <summary>
    /// The templates the match builds from; the template fields above are views of it. The scene sets it before
    /// the match starts, when the spawner, the weapons and the kill bonus take theirs.
    /// </summary>
    public MatchAssets Assets { get; set; } = MatchAssets.None;

    /// <summary>Kills, leader changes, new orders and effect count-downs, for the views.</summary>
    public MatchEvents Events { get; } = new();

    /// <summary>The arithmetic of scoring and growth with this match's tuning as it stands now.</summary>
    public ScoreRules Rules => new(m_MaxSizeScale, m_MaxHealth, m_TargetScore, m_KillingModifierBonus, m_ScorePerKill);

    public IReadOnlyList<TankManager> SortedTanks => m_SortedTanks;

    public RoundPhase Phase => _round?.Phase ?? RoundPhase.Starting;

    /// <summary>The seats of a network match; none in a solo match, where slot 0 is the one human.</summary>
    public MatchSeats? Seats => World.Services.Get<MatchSeats>();

    /// <summary>This machine's player's slot: 0 in a solo match.</summary>
    public int LocalSlot => Seats?.LocalSlot ?? 0;

    /// <summary>The tank of this machine's player (the camera follows it, the HUD is about it).</summary>
    public TankManager Player => m_Tanks[LocalSlot];

    /// <summary>True for a slot a human drives (slot 0 alone in a solo match).</summary>
    public bool IsHumanSlot(int slot) => Seats is { } seats ? seats.IsHuman(slot) : slot == 0;

    /// <summary>While the player waits to respawn: the name label text of the killer (the player's own without one); none otherwise.</summary>
    public string? RespawnKillerName => _respawner?.KillerName;

    /// <summary>While the player waits to respawn: the seconds the countdown message shows; 0 otherwise.</summary>
    public int RespawnSecondsLeft => _respawner?.SecondsLeft ?? 0;

    /// <summary>The bots' level this match was set up with (the player's setting when it started).</summary>
    public BotDifficulty Difficulty { get; private set; }

    /// <summary>Raised once the round has ended and the results are stored, before the end wait.</summary>
    public event Action<GameManager, TankManager>? MatchFinished;

    protected override void OnStart()
    {
        m_StartWait = new Wait(m_StartDelay);
        m_EndWait = new Wait(m_EndDelay);
        m_Feed = new List<string>();
        m_SortedTanks = new List<TankManager>(m_Tanks.Length);
        m_ScoreSorter = new ScoreSorter();
        m_EmptySpawnPoints = new bool[m_SpawnPoints.Length];
        Array.Fill(m_EmptySpawnPoints, true);
        // Read once: a change made in the settings over a paused match counts from the next match.
        // A network match plays every peer's bots alike, so each player's own setting cannot choose them.
        Difficulty = World.Services.Get<MatchSeats>() is null ? World.Services.Get<GameSettings>()?.BotDifficulty ?? BotDifficulty.Auto : BotDifficulty.Auto;
        _spawner = new TankSpawner(World, Assets, m_Tanks, m_Colors, m_SpawnPoints, m_EmptySpawnPoints, m_ScoreRange, Difficulty);
        BuildParts();
        SpawnAllTanks();
        m_CameraControl.m_Target = Player.m_Instance.Transform;
        StartRoutine(GameLoop());
    }

    // The parts behind the entry points, and the views wired to the events they show.
    private void BuildParts()
    {
        _standings = new Standings(m_SortedTanks, m_ScoreSorter, Events);
        _feed = new MatchFeed(m_Feed, m_FeedText);
        var scoreboard = new Scoreboard(m_ScoreboardRanksText, m_ScoreboardNamesText, m_ScoreboardScoresText, m_ScoreboardMax);
        _powerBar = new PowerBar(m_PowerSlider, m_PowerBG, m_PowerFG, m_PowerSprites, PowerUpNames);
        _respawner = new Respawner(Player, m_CameraControl, m_MessageText);
        _killBonus = new KillBonusPopup(World, KillBonusTextTemplate);
        var labels = new RoundLabels(m_TimeText, m_BonusText, m_MessageText, m_ScoreboardTitleText,
            new[] { m_ScoreboardNamesText, m_ScoreboardScoresText, m_ScoreboardRanksText, m_ScoreboardTitleText, m_BonusText, m_TimeText, m_FeedText });
        _round = new RoundFlow(this, labels, _powerBar, new EffectCountdown(Events), m_StartWait, m_EndWait);

        _stats = new MatchStats(World, m_Tanks[0], Assets.TankModels.Length);
        Events.KillScored += _stats.OnKillScored;
        MatchFinished += _stats.OnMatchFinished;
        Events.KillScored += _feed.OnKillScored;
        Events.LeaderChanged += _feed.OnLeaderChanged;
        Events.LeaderChanged += leader => m_Crown.m_Target = leader;
        Events.Ranked += scoreboard.Show;
        Events.EffectCounting += _powerBar.OnEffectCounting;
        Events.EffectRanOut += _powerBar.OnEffectRanOut;
    }

    public void SpawnAllTanks()
    {
        for (int i = 0; i < m_Tanks.Length; i++)
        {
            var tank = m_Tanks[i];
            tank.m_Game = this;
            _spawner.Spawn(tank, i);
            _standings.Add(tank);
        }

        for (int i = 0; i < m_Tanks.Length; i++)
        {
            if (!IsHumanSlot(i)) continue;
            m_Tanks[i].m_AI.m_IsAI = false;
            m_Tanks[i].m_Movement.m_Joystick = m_Joystick;
        }

        var player = Player;
        player.OnEffectAdded += ShowPowerBar;
        player.OnEffectRemoved += HidePowerBar;
    }

    public IEnumerator GameLoop()
    {
        yield return RoundStarting();
        yield return RoundPlaying();
        yield return RoundEnded();
    }

    public IEnumerator RoundStarting() => _round!.Starting();

    public IEnumerator RoundPlaying() => _round!.Playing();

    public IEnumerator RoundEnded() => _round!.Ended();

    /// <summary>The player is done with the results: the advertisement and the menu come now instead of after the end wait.</summary>
    public void ContinueToMenu() => _round?.ContinueToMenu();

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

    // Each frame of play shows the on-screen joystick and feeds it the pointer.
    internal void FeedJoystickFrame()
    {
        m_Joystick.SetActive(true);
        (_joystickFeed ??= new JoystickFeed(World, m_Joystick)).Feed();
    }

    /// <summary>Re-sorts the tanks, passes the crown to a new leader and redraws the scoreboard.</summary>
    public void ScoreChanged() => _standings.Update();

    /// <summary>Shows the newest five feed lines, oldest first.</summary>
    public void UpdateFeed() => _feed.Show();

    /// <summary>A human left a network match: a bot brain drives their tank from now on, and the feed says so.</summary>
    public void HandToBot(int slot)
    {
        if (slot < 0 || slot >= m_Tanks.Length) return;
        var tank = m_Tanks[slot];
        var ai = tank.m_AI;
        if (ai.m_IsAI) return;
        // A human's brain sleeps (it switches itself off); woken as a bot it starts its routines. A tank that is
        // dead or held before the round wakes its brain as a bot when it comes back or control is given.
        bool controlled = tank.m_Instance.ActiveInHierarchy && tank.m_Movement.Enabled;
        if (ai.Enabled) ai.Enabled = false;
        ai.m_IsAI = true;
        if (controlled) ai.Enabled = true;
        _feed.Add(tank.m_PlayerName + " left; a bot drives their tank");
    }

    /// <summary>
    /// A tank died: feed line, the killer grows, toughens and levels up, the player sees the bonus
    /// they earned, pickups may drop, and the respawn countdown starts. Runs before the kill credit.
    /// </summary>
    public void TankDied(TankManager tank, TankManager? killer)
    {
        if (tank == m_Tanks[0]) _stats?.OnPlayerDied();
        if (killer is not null)
        {
            Events.RaiseKillScored(tank, killer);
            killer.GrowAfterKill(Rules);
        }

        var deathPosition = tank.m_Movement.Transform.Position;
        if (killer is not null && killer == Player) _killBonus.Show(tank, deathPosition, Rules.ShownKillBonus(m_GlobalModifier, killer.m_Modifier));
        DeathDrops.Drop(World, Assets, m_PowerUpChance, m_AbilityChance, deathPosition);

        m_RespawnRoutine = StartRoutine(Respawn(tank, killer));
    }

    public IEnumerator Respawn(TankManager tank, TankManager? killer) => _respawner!.Respawn(tank, killer, m_RespawnTime);

    // The round's end stops only the respawn started last; earlier ones still waiting run on.
    internal void StopLastRespawn()
    {
        if (m_RespawnRoutine is not null) StopRoutine(m_RespawnRoutine);
    }

    /// <summary>The round is over: a player still waiting to respawn comes back on time, without the countdown.</summary>
    internal void EndRespawnCountdown() => _respawner?.EndCountdown();

    internal void OnMatchFinished(TankManager winner) => MatchFinished?.Invoke(this, winner);

    private BotNameGenerator Names => _names ??= new BotNameGenerator(World.Random, World.Log);

    public string GenerateRandomName(TextAsset m_NamesText) => Names.GenerateRandomName(m_NamesText);
    public string RandomVowelToNumber(string s) => Names.RandomVowelToNumber(s);
    public string AddPreName(string s) => Names.AddPreName(s);
    public string AddPostName(string s) => Names.AddPostName(s);

    /// <summary>
    /// A spawn point turned to face along its own position vector. With <paramref name="unique"/> only a
    /// point not used before is given; when none is left this fails instead of searching forever.
    /// </summary>
    public Transform GetRandomSpawnPoint(bool unique) => _spawner.SpawnPoint(unique);

    /// <summary>The first object at or below <paramref name="go"/> (active ones only, depth first) with this name.</summary>
    public SceneObject FindInChildren(SceneObject go, string name) => TankSpawner.FindInChildren(go, name);

    // The on-screen fire control is one of the player's own controls: it holds fire in the player's drive command.
    public void PointerDown(PointerEventData? eventData) => Player.Drive?.HoldFire(Tank.DriveSource.Local, true);

    public void PointerUp(PointerEventData? eventData) => Player.Drive?.HoldFire(Tank.DriveSource.Local, false);

    private void ShowPowerBar(string effectName)
    {
        _powerBar.OnEffectAdded(effectName);
    }

    private void HidePowerBar(string effectName) => _powerBar.OnEffectRemoved(effectName);
}
