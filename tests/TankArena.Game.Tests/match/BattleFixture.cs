using TankArena.Match;
using TankArena.Scenes;
using TankArena.Tests.Support;

namespace TankArena.Game.Tests.Match;

/// <summary>A battle scene loaded on a headless test host, with helpers to reach its moments.</summary>
public sealed class BattleFixture : IDisposable
{
    public const float Frame = 1f / 60f;

    public BattleFixture(int seed = 1, Action<TestHost>? beforeLoad = null)
    {
        Host = new TestHost(seed, Frame);
        GameScenes.RegisterAll(Host.World);
        beforeLoad?.Invoke(Host);
        Host.World.Scenes.LoadNow(GameScenes.BattleIndex);
        Host.Step(); // the controller's start-up runs before its first frame
        Game = Host.World.FindFirst<GameManager>()!;
    }

    public TestHost Host { get; }
    public GameManager Game { get; }
    public TankManager Player => Game.m_Tanks[0];
    public TankManager Bot(int slot) => Game.m_Tanks[slot];

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Runs until play has begun (the start delay is over).</summary>
    public void StartPlay() => Host.StepSeconds(Game.m_StartDelay + 0.05f);

    /// <summary>Starts play and waits out everyone's spawn invincibility.</summary>
    public void StartPlayVulnerable() { StartPlay(); Host.StepSeconds(3.1f); }

    /// <summary>Kills <paramref name="victim"/> through its health, as a shot would.</summary>
    public void Kill(TankManager victim, TankManager? killer)
    {
        victim.m_InvincibilityTime = 0f;
        victim.m_Health.TakeDamage(killer, 10_000f);
    }

    public void Dispose() => Host.Dispose();
}
