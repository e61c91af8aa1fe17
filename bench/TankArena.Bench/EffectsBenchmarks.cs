using BenchmarkDotNet.Attributes;
using TankArena.Hosting;
using TankArena.Match;
using TankArena.Platform.Core;
using TankArena.Platform.Services;
using TankArena.Platform.Storage;
using TankArena.Scenes;

namespace TankArena.Bench;

/// <summary>
/// A whole default match headless (10 tanks, 3 s start, 120 s of play and the 5 s end wait at 1/60 s
/// frames, bots fighting, the autopilot driving the player), scene build included, with the pickups,
/// crates and the death zone in play, and once with no drops at all for comparison. Goal: at least
/// 500× real time, so at most 0.25 s of wall time per match.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class EffectsBenchmarks
{
    private const int Seed = 3;

    [Params(true, false)]
    public bool Drops { get; set; }

    [Benchmark]
    public int FullMatch()
    {
        var host = new HeadlessHost(Seed, new MemoryPreferences(), new EngineLog { Capacity = 100 }, HeadlessHost.DefaultFrameSeconds, skipCosmetics: true);
        var world = host.World;
        GameScenes.RegisterAll(world);
        world.AddSystem(new Autopilot());
        var runner = new MatchRunner(world, 1);
        world.Scenes.LoadNow(GameScenes.BattleIndex);
        if (!Drops)
        {
            var game = world.FindFirst<GameManager>()!;
            game.m_ScorePickupChance = 1e9f;
            game.m_PowerUpChance = 1e9f;
            game.m_AbilityChance = 1e9f;
        }
        while (!world.QuitRequested) host.Step(1);
        if (runner.Finished != 1) throw new InvalidOperationException("The match did not finish.");
        return world.Log.Entries.Count(e => e.Level == LogLevel.Error);
    }
}
