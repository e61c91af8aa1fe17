using TankArena.Ai;
using TankArena.Net;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.UI;
using TankArena.Profile;
using TankArena.Tank;

namespace TankArena.Match;

/// <summary>
/// Puts the tanks in the arena: builds each slot's chassis and model on a spawn point of its own, wires the
/// slot's record to them, gives the score its small random start and rolls the bot's difficulty from the
/// player's accumulated score. Later spawns (respawns, score pickups) take any point.
/// </summary>
public sealed class TankSpawner
{
    /// <summary>Difficulty rolls below this make an easy bot.</summary>
    public const float EasyBelow = 90f;

    /// <summary>Difficulty rolls below this (and not easy) make a medium bot; the rest are hard.</summary>
    public const float MediumBelow = 150f;

    private readonly World _world;
    private readonly MatchAssets _assets;
    private readonly TankManager[] _tanks;
    private readonly Color[] _colours;
    private readonly SceneObject[] _points;
    private readonly bool[] _free;
    private readonly float _scoreRange;
    private readonly BotDifficulty _difficulty;

    /// <param name="tanks">Every slot's record; the bots' brains target them all.</param>
    /// <param name="colours">The tank colour of each slot.</param>
    /// <param name="free">One flag per spawn point, true while no tank has spawned there first (the controller's own array).</param>
    /// <param name="scoreRange">Half-width of the difficulty roll around the accumulated score.</param>
    /// <param name="difficulty">The bots' level; <see cref="BotDifficulty.Auto"/> rolls it per bot.</param>
    /// <exception cref="InvalidOperationException">The scene breaks one of its obligations (slots, spawn points, colours, models).</exception>
    public TankSpawner(World world, MatchAssets assets, TankManager[] tanks, Color[] colours, SceneObject[] points, bool[] free, float scoreRange,
        BotDifficulty difficulty = BotDifficulty.Auto)
    {
        CheckScene(tanks.Length, points.Length, colours.Length, assets.TankModels.Length);
        _world = world;
        _assets = assets;
        _tanks = tanks;
        _colours = colours;
        _points = points;
        _free = free;
        _scoreRange = scoreRange;
        _difficulty = difficulty;
    }

    // A broken scene stops the set-up with a clear error instead of a stray exception later.
    private static void CheckScene(int tanks, int points, int colours, int models)
    {
        if (tanks == 0) throw new InvalidOperationException("The battle scene has no tank slots.");
        if (points < tanks)
            throw new InvalidOperationException($"The battle scene has {points} spawn points for {tanks} tanks; every tank needs its own.");
        if (colours < tanks)
            throw new InvalidOperationException($"The battle scene has {colours} colours for {tanks} tanks.");
        if (models == 0) throw new InvalidOperationException("The battle scene has no tank models.");
    }

    /// <summary>Builds and sets up the tank of slot <paramref name="slot"/> (0 is the player); its record already knows its match.</summary>
    public void Spawn(TankManager tank, int slot)
    {
        var random = _world.Random;
        tank.m_SpawnPoint = SpawnPoint(unique: true);
        tank.m_PlayerColor = _colours[slot];
        tank.m_Instance = _world.Instantiate(_assets.TankBase, tank.m_SpawnPoint.Position, tank.m_SpawnPoint.Rotation);
        tank.myindex = slot;

        var models = _assets.TankModels;
        var seats = _world.Services.Get<MatchSeats>();
        var model = seats is not null
            ? seats.IsHuman(slot) ? models[SeatTankId(seats.Humans[slot])] : models[random.Range(0, models.Length)]
            : slot == 0 ? models[PlayerTankId()] : models[random.Range(0, models.Length)];
        var modelInstance = _world.Instantiate(model, tank.m_SpawnPoint.Position, tank.m_SpawnPoint.Rotation);
        modelInstance.Transform.SetParent(tank.m_Instance.Transform.GetChild(0), keepWorldPlacement: true);

        tank.m_PlayerNumber = slot + 1;
        tank.m_NameText = RequireText(tank.m_Instance, "Name");
        tank.m_LevelText = RequireText(tank.m_Instance, "Level");
        tank.Setup();
        tank.m_Weapon.Projectiles = _assets.Projectiles;

        var color = modelInstance.GetComponent<TankColor>();
        if (color is not null) color.m_Color = tank.m_PlayerColor;

        var turretBase = modelInstance.Transform.GetChild(0);
        tank.m_Shooting.m_TurretBase = turretBase;
        var firePoints = turretBase.GetChild(0);
        if (firePoints.ChildCount > tank.m_Shooting.m_FireTransforms.Length)
            throw new InvalidOperationException($"Tank model '{modelInstance.Name}' has {firePoints.ChildCount} fire points; the chassis holds {tank.m_Shooting.m_FireTransforms.Length}.");
        for (int k = 0; k < firePoints.ChildCount; k++) tank.m_Shooting.m_FireTransforms[k] = firePoints.GetChild(k);

        tank.m_AI.m_Targets = _tanks;
        tank.m_AI.m_IsAI = true;
        tank.m_Health.m_Tank = tank;
        tank.m_Score = random.Range(0f, 0.001f);

        // A network match rolls every bot from one score all peers share; a solo match from the player's own.
        float g = seats?.DifficultyScore ?? _world.Preferences.GetFloat(ProfileKeys.AccumulatedScore, 0f);
        tank.m_Instance.AddComponent(BotDifficulties.PresetFor(_difficulty, random.Range(g - _scoreRange, g + _scoreRange), EasyBelow, MediumBelow));
    }

    /// <summary>The difficulty a bot gets for its roll; the player's slot gets one too, which its brain ignores.</summary>
    public static TankAIPreset PresetFor(float roll) => BotDifficulties.PresetFor(BotDifficulty.Auto, roll, EasyBelow, MediumBelow);

    private int PlayerTankId()
    {
        int models = _assets.TankModels.Length;
        int id = _world.Preferences.GetInt(ProfileKeys.TankId, 0);
        if (id >= 0 && id < models) return id;
        _world.Log.Warning($"Stored tank id {id} is outside the {models} tank models; using model 0.");
        return 0;
    }

    private int SeatTankId(HumanSeat seat)
    {
        int models = _assets.TankModels.Length;
        if (seat.TankId >= 0 && seat.TankId < models) return seat.TankId;
        _world.Log.Warning($"{seat.Name}'s tank id {seat.TankId} is outside the {models} tank models; using model 0.");
        return 0;
    }

    private static Label RequireText(SceneObject root, string name) =>
        FindInChildren(root, name).GetComponent<Label>()
        ?? throw new InvalidOperationException($"'{name}' under '{root.Name}' has no text label.");

    /// <summary>The first object at or below <paramref name="go"/> (active ones only, depth first) with this name.</summary>
    public static SceneObject FindInChildren(SceneObject go, string name)
    {
        if (go.Name == name) return go;
        return go.FindInChildren(name) ?? throw new InvalidOperationException($"No active object named '{name}' under '{go.Name}'.");
    }

    /// <summary>
    /// A spawn point turned to face along its own position vector. With <paramref name="unique"/> only a
    /// point not used before is given; when none is left this fails instead of searching forever.
    /// </summary>
    public Transform SpawnPoint(bool unique)
    {
        int n = _points.Length;
        if (n == 0) throw new InvalidOperationException("The battle scene has no spawn points.");
        if (unique && Array.IndexOf(_free, true) < 0)
            throw new InvalidOperationException($"No free spawn point is left for a first spawn ({n} points).");
        var random = _world.Random;
        int a = random.Range(0, n);
        while (unique && !_free[a]) a = random.Range(0, n);
        if (unique) _free[a] = false;
        var point = _points[a].Transform;
        var facing = _points[(2 * a) % n].Transform.Position;
        point.Rotation = Quat.LookRotation(facing, Vec3.Up);
        return point;
    }
}
