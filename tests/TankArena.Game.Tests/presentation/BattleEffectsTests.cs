/*
 * Runs the battle scene without a window to check its effects from two sides. One test plays two
 * battles from the same seed, one with cosmetics and one without, and demands equal placements of
 * all that the rules read. The other silences the bots, fires a single shot and follows the flash
 * and the barrels' kick until they are back at rest.
 */
using TankArena.Match;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Presentation;
using TankArena.Scenes;

namespace TankArena.Game.Tests.Presentation;

/// <summary>The battle's effects and motion in a real battle: what they show, and that the match never feels them.</summary>
public class BattleEffectsTests
{
    /// <summary>
    /// Seed and frame length are fixed, so two hosts built here differ only in whether cosmetics
    /// are skipped.
    /// </summary>
    private static HeadlessHost Battle(bool skipsCosmetics)
    {
        var host = new HeadlessHost(seed: 5, frameSeconds: 1f / 60f, skipCosmetics: skipsCosmetics);
        GameScenes.RegisterAll(host.World);
        Assert.True(host.World.Scenes.LoadNow(GameScenes.BattleIndex));
        return host;
    }

    /// <summary>Every placement a rule reads: the tanks, their turret bases (aiming turns them) and fire points (shots leave from them).</summary>
    private static List<(Vec3, Quat)> RuleState(World world)
    {
        var state = new List<(Vec3, Quat)>();
        foreach (var tank in world.FindFirst<GameManager>()!.m_Tanks)
        {
            state.Add((tank.m_Instance.Transform.Position, tank.m_Instance.Transform.Rotation));
            if (tank.m_Shooting.m_TurretBase is { } turret) state.Add((turret.Position, turret.Rotation));
            foreach (var point in tank.m_Shooting.m_FireTransforms)
                if (point is not null) state.Add((point.Position, point.Rotation));
        }
        return state;
    }

    [Fact]
    public void A_watched_battle_plays_bit_for_bit_as_an_unwatched_one_through_shots_blasts_and_deaths()
    {
        var watched = Battle(skipsCosmetics: false);
        var unwatched = Battle(skipsCosmetics: true);
        var effects = watched.World.FindFirst<BattleEffects>()!;
        int launches = 0;
        watched.Step(1);
        unwatched.Step(1);
        foreach (var tank in watched.World.FindFirst<GameManager>()!.m_Tanks) tank.m_Weapon.Launched += _ => launches++;
        // With the step before the loop this makes 1500 frames, 25 seconds of battle. Comparing
        // each half second shows roughly when two battles part, and the check after the loop
        // covers the last frames.
        for (int frame = 1; frame < 1500; frame++)
        {
            watched.Step(1);
            unwatched.Step(1);
            if (frame % 30 == 0) Assert.Equal(RuleState(unwatched.World), RuleState(watched.World));
        }
        Assert.Equal(RuleState(unwatched.World), RuleState(watched.World));
        // The stretch held enough to be worth comparing: shots fired, blasts left their marks.
        Assert.True(launches > 20, $"{launches} shots");
        Assert.True(effects.m_Scorch.ParticleCount > 0, "no scorch mark on the floor");
        Assert.True(effects.m_Dust.ParticleCount > 0, "no dust behind the tracks");
        Assert.True(effects.m_TrailSmoke.ParticleCount > 0, "no smoke behind the missiles");
    }

    [Fact]
    public void A_shot_flashes_at_the_muzzle_and_kicks_the_barrels_back_then_they_come_home()
    {
        var host = Battle(skipsCosmetics: false);
        var game = host.World.FindFirst<GameManager>()!;
        host.StepSeconds(game.m_StartDelay + 3.5f);
        var tank = game.m_Tanks[0];
        foreach (var t in game.m_Tanks) t.m_AI.Enabled = false;
        host.StepSeconds(0.1f); // any routine that was firing has stopped
        // Cleared only after the wait, as a routine still running could set it again.
        foreach (var t in game.m_Tanks) t.m_Shooting.m_IsShooting = false;
        var effects = host.World.FindFirst<BattleEffects>()!;
        host.StepSeconds(1.5f); // every earlier flash and kick is over

        var turret = tank.m_Shooting.m_TurretBase!;
        var barrels = new List<Transform>();
        CollectBarrels(turret, barrels);
        Assert.NotEmpty(barrels);
        // Taken while all is still, as the mark for both the kick and the return.
        var rest = barrels.Select(b => b.LocalPosition).ToArray();
        var points = tank.m_Shooting.m_FireTransforms.Where(p => p is not null).Select(p => p!).ToArray();
        var firePoints = points.Select(p => p.LocalPosition).ToArray();
        int stars = effects.m_Star.ParticleCount;

        tank.m_Shooting.Fire();
        // Checked before any step, so the flash has to come from the shot itself and not from a
        // later update.
        Assert.True(effects.m_Star.ParticleCount > stars, "no muzzle flash");
        host.Step(1);
        // Each barrel went back along the gun, away from the muzzle; the fire points stayed put.
        for (int i = 0; i < barrels.Count; i++)
        {
            // Takes the barrel's present and rest places through the same parent into the turret's
            // space, so any turn or drive of the tank cancels out and only the kick is left.
            // Backwards is +X there.
            var moved = turret.InverseTransformPoint(barrels[i].Parent!.TransformPoint(barrels[i].LocalPosition)) - turret.InverseTransformPoint(barrels[i].Parent!.TransformPoint(rest[i]));
            Assert.True(moved.X > 0.05f, $"barrel {i} moved {moved}");
        }
        Assert.Equal(firePoints, points.Select(p => p.LocalPosition).ToArray());

        host.StepSeconds(0.5f);
        // Compared without tolerance: the kick has to put back the exact rest position, or small
        // errors could add up from shot to shot.
        Assert.Equal(rest, barrels.Select(b => b.LocalPosition).ToArray());
    }

    /// <summary>
    /// Walks the whole tree below the given transform, parents before children, so barrels are
    /// found at any depth. The transform itself is not tested.
    /// </summary>
    private static void CollectBarrels(Transform t, List<Transform> into)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.Owner.Name == "Barrel") into.Add(child);
            CollectBarrels(child, into);
        }
    }
}
