using TankArena.Ai;
using TankArena.Effects;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.UI;
using TankArena.Presentation;
using TankArena.Profile;

namespace TankArena.Match;

/// <summary>
/// The match controller: tuning values, the battle scene's widgets and templates, the tank slots.
/// Before its first frame it spawns every tank and starts the round loop. The round loop, scoring
/// and bot names live in the other parts of this class.
/// </summary>
public sealed partial class GameManager : Component
{
    /// <summary>The power-up names in the order of the power bar's sprites and of the power-up kinds.</summary>
    public static readonly string[] PowerUpNames = { "Multishot", "+Damage", "+Speed", "Protection" };

    public bool m_GodMode;
    public float m_GameTime = 120f;
    public float m_MaxSizeScale = 2f;
    public float m_MaxHealth = 150f;
    public float m_TargetScore = 30f;
    public float m_ScoreRange = 80f;
    public float m_StartDelay = 3f;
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
    public Template m_TankBaseTemplate = null!;
    public Template[] m_TankTemplates = Array.Empty<Template>();
    public TankManager[] m_Tanks = Array.Empty<TankManager>();
    public Sprite[] m_Flags_other = Array.Empty<Sprite>();
    public Sprite[] m_flags_ar = Array.Empty<Sprite>();
    public Sprite[] all_flags = Array.Empty<Sprite>();
    public SceneObject m_Joystick = null!;
    public Template KillBonusTextTemplate = null!;
    public SceneObject? m_FireButton;
    public SceneObject[] m_SpawnPoints = Array.Empty<SceneObject>();
    public Template m_PowerUpTemplate = null!;
    public Template m_AirboxTemplate = null!;
    public Template m_BulletAbilityTemplate = null!;
    public Template m_ScorePickupTemplate = null!;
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
    public Template? m_Shell;
    public Template? m_Bullet;

    private Wait m_StartWait = null!;
    private Wait m_EndWait = null!;
    private List<TankManager> m_SortedTanks = null!;
    private ScoreSorter m_ScoreSorter = null!;
    private bool[] m_EmptySpawnPoints = Array.Empty<bool>();
    private Routine? m_RespawnRoutine;
    private BotNameGenerator? _names;

    public IReadOnlyList<TankManager> SortedTanks => m_SortedTanks;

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
        CheckSceneCounts();
        SpawnAllTanks();
        m_CameraControl.m_Target = m_Tanks[0].m_Instance.Transform;
        StartRoutine(GameLoop());
    }

    // Obligations of the scene: a broken one stops the set-up with a clear error instead of a stray exception later.
    private void CheckSceneCounts()
    {
        if (m_Tanks.Length == 0) throw new InvalidOperationException("The battle scene has no tank slots.");
        if (m_SpawnPoints.Length < m_Tanks.Length)
            throw new InvalidOperationException($"The battle scene has {m_SpawnPoints.Length} spawn points for {m_Tanks.Length} tanks; every tank needs its own.");
        if (m_Colors.Length < m_Tanks.Length)
            throw new InvalidOperationException($"The battle scene has {m_Colors.Length} colours for {m_Tanks.Length} tanks.");
        if (m_TankTemplates.Length == 0) throw new InvalidOperationException("The battle scene has no tank models.");
    }

    public void SpawnAllTanks()
    {
        var random = World.Random;
        var prefs = World.Preferences;
        for (int i = 0; i < m_Tanks.Length; i++)
        {
            var tank = m_Tanks[i];
            tank.m_SpawnPoint = GetRandomSpawnPoint(unique: true);
            tank.m_PlayerColor = m_Colors[i];
            tank.m_Instance = World.Instantiate(m_TankBaseTemplate, tank.m_SpawnPoint.Position, tank.m_SpawnPoint.Rotation);
            tank.myindex = i;

            var model = i == 0 ? m_TankTemplates[PlayerTankId()] : m_TankTemplates[random.Range(0, m_TankTemplates.Length)];
            var modelInstance = World.Instantiate(model, tank.m_SpawnPoint.Position, tank.m_SpawnPoint.Rotation);
            modelInstance.Transform.SetParent(tank.m_Instance.Transform.GetChild(0), keepWorldPlacement: true);

            tank.m_PlayerNumber = i + 1;
            tank.m_NameText = RequireText(tank.m_Instance, "Name");
            tank.m_LevelText = RequireText(tank.m_Instance, "Level");
            tank.m_Game = this;
            tank.Setup();

            var color = modelInstance.GetComponent<Tank.TankColor>();
            if (color is not null) color.m_Color = tank.m_PlayerColor;

            var turretBase = modelInstance.Transform.GetChild(0);
            tank.m_Shooting.m_TurretBase = turretBase;
            var firePoints = turretBase.GetChild(0);
            if (firePoints.ChildCount > tank.m_Shooting.m_FireTransforms.Length)
                throw new InvalidOperationException($"Tank model '{modelInstance.Name}' has {firePoints.ChildCount} fire points; the chassis holds {tank.m_Shooting.m_FireTransforms.Length}.");
            for (int k = 0; k < firePoints.ChildCount; k++) tank.m_Shooting.m_FireTransforms[k] = firePoints.GetChild(k);

            tank.m_AI.m_Targets = m_Tanks;
            tank.m_AI.m_IsAI = true;
            tank.m_Health.m_Tank = tank;
            tank.m_Score = random.Range(0f, 0.001f);
            m_SortedTanks.Add(tank);

            float g = prefs.GetFloat(ProfileKeys.AccumulatedScore, 0f);
            float r = random.Range(g - m_ScoreRange, g + m_ScoreRange);
            if (r < 90f) tank.m_Instance.AddComponent<TankAIPresetEasy>();
            else if (r < 150f) tank.m_Instance.AddComponent<TankAIPresetMedium>();
            else tank.m_Instance.AddComponent<TankAIPresetHard>();
        }

        var player = m_Tanks[0];
        player.m_AI.m_IsAI = false;
        player.m_Movement.m_Joystick = m_Joystick;
        player.OnEffectAdded += ShowPowerBar;
        player.OnEffectRemoved += HidePowerBar;
    }

    private int PlayerTankId()
    {
        int id = World.Preferences.GetInt(ProfileKeys.TankId, 0);
        if (id >= 0 && id < m_TankTemplates.Length) return id;
        World.Log.Warning($"Stored tank id {id} is outside the {m_TankTemplates.Length} tank models; using model 0.");
        return 0;
    }

    private Label RequireText(SceneObject root, string name) =>
        FindInChildren(root, name).GetComponent<Label>()
        ?? throw new InvalidOperationException($"'{name}' under '{root.Name}' has no text label.");

    /// <summary>
    /// A spawn point turned to face along its own position vector. With <paramref name="unique"/> only a
    /// point not used before is given; when none is left this fails instead of searching forever.
    /// </summary>
    public Transform GetRandomSpawnPoint(bool unique)
    {
        int n = m_SpawnPoints.Length;
        if (n == 0) throw new InvalidOperationException("The battle scene has no spawn points.");
        if (unique && Array.IndexOf(m_EmptySpawnPoints, true) < 0)
            throw new InvalidOperationException($"No free spawn point is left for a first spawn ({n} points).");
        int a = World.Random.Range(0, n);
        while (unique && !m_EmptySpawnPoints[a]) a = World.Random.Range(0, n);
        if (unique) m_EmptySpawnPoints[a] = false;
        var point = m_SpawnPoints[a].Transform;
        var facing = m_SpawnPoints[(2 * a) % n].Transform.Position;
        point.Rotation = Quat.LookRotation(facing, Vec3.Up);
        return point;
    }

    /// <summary>The first object at or below <paramref name="go"/> (active ones only, depth first) with this name.</summary>
    public SceneObject FindInChildren(SceneObject go, string name)
    {
        if (go.Name == name) return go;
        return go.FindInChildren(name) ?? throw new InvalidOperationException($"No active object named '{name}' under '{go.Name}'.");
    }

    // The on-screen fire control is one of the player's own controls: it holds fire in the player's drive command.
    public void PointerDown(PointerEventData? eventData) => m_Tanks[0].Drive?.HoldFire(Tank.DriveSource.Local, true);

    public void PointerUp(PointerEventData? eventData) => m_Tanks[0].Drive?.HoldFire(Tank.DriveSource.Local, false);

    private void ShowPowerBar(string effectName)
    {
        int i = Array.IndexOf(PowerUpNames, effectName);
        if (i >= 0 && i < m_PowerSprites.Length)
        {
            m_PowerBG.Sprite = m_PowerSprites[i];
            m_PowerFG.Sprite = m_PowerSprites[i];
        }
        m_PowerSlider.Owner.SetActive(true);
        m_PowerSlider.Value = 1f;
    }

    private void HidePowerBar(string effectName) => m_PowerSlider.Owner.SetActive(false);
}
