/*
 * Checks the older brain, OldTankAI, mainly through its state, its target and the sentences it
 * writes to the log. LegacyArena wraps a BotArena and gives an old brain to the tanks that ask for
 * one; a test then switches tanks off or stops an agent, steps frames of 1/60 s and reads back
 * state and lines, or calls a brain method directly. Log lines name tanks by player number, which
 * is the slot plus one, so "1 targeted 2." speaks of slots 0 and 1. The last test loads the legacy
 * battle scene in a TestHost instead and watches the swapped brains play.
 */
using System.Text.RegularExpressions;
using TankArena.Ai;
using TankArena.Match;
using TankArena.Platform.Maths;
using TankArena.Platform.Services;
using TankArena.Scenes;
using TankArena.Tests.Support;

namespace TankArena.Game.Tests.Ai;

/// <summary>The older per-frame brain: its four states, what moves it between them and what it says.</summary>
public class LegacyBrainTests
{
    /// <summary>Tanks with their new brains off and an old brain each (when asked), all knowing each other.</summary>
    private sealed class LegacyArena
    {
        public readonly BotArena Arena;

        /// <summary>
        /// The old brain is added in the before callback, which BotArena.Tank runs ahead of
        /// spawning, so the component is already on the object when the tank enters the world. It
        /// drives the same nav agent that the tank's TankAI holds.
        /// </summary>
        public LegacyArena(params (float X, float Z, bool OldBrain)[] tanks)
        {
            Arena = new BotArena();
            foreach (var (x, z, oldBrain) in tanks)
            {
                Arena.Tank(new Vec3(x, 0f, z), before: t =>
                {
                    if (oldBrain) t.m_Instance.AddComponent(new OldTankAI { m_Tank = t, m_NavAgent = t.m_AI.m_NavAgent, m_HitMask = Layers.HitMask });
                });
            }
            // Targets are handed out in a second pass because the full list exists only once the
            // last tank is built; set inside the loop above, the first brain would know only
            // itself.
            var all = Arena.Tanks.ToArray();
            foreach (var t in all)
                if (Brain(t) is { } brain) brain.m_Targets = all;
        }

        public TankManager this[int slot] => Arena.Tanks[slot];

        public static OldTankAI? Brain(TankManager tank) => tank.m_Instance.GetComponent<OldTankAI>();

        /// <summary>
        /// Needs the first tuple to ask for an old brain; otherwise this is null and the first use
        /// of it fails.
        /// </summary>
        public OldTankAI First => Brain(this[0])!;

        /// <summary>
        /// Evaluated anew at each use, so it shows the log as it stands at that moment; a test that
        /// compares positions in it copies it with ToList first.
        /// </summary>
        public IEnumerable<string> Lines => Arena.World.Log.Entries.Where(e => e.Level == LogLevel.Info).Select(e => e.Message);

        public void Step(int frames = 1) => Arena.Step(frames);

        /// <summary>Steps until the first brain reaches <paramref name="state"/> (at most a second).</summary>
        public void StepUntil(OldTankAI.AIState state)
        {
            // The state is tested before each step, so a brain already there costs no frame and
            // stepping stops right after the frame that brought the change.
            for (int i = 0; i < 60 && First.State != state; i++) Step();
            Assert.Equal(state, First.State);
        }
    }

    [Fact]
    public void Idle_wanders_at_once_towards_a_ground_point_within_20_of_the_origin()
    {
        var legacy = new LegacyArena((5f, 5f, true), (40f, 40f, false));
        Assert.Equal(OldTankAI.AIState.IDLE, legacy.First.State);
        Assert.Equal(10f, legacy.First.m_NavAgent.StoppingDistance);
        legacy.Step();
        Assert.Equal(OldTankAI.AIState.WANDERING, legacy.First.State);
        Assert.Equal(0f, legacy.First.m_NavAgent.StoppingDistance);
        var line = Assert.Single(legacy.Lines);
        var m = Regex.Match(line, @"^1 was idle and decided to wander towards \((-?\d+\.\d), 0\.0, (-?\d+\.\d)\)\.$");
        Assert.True(m.Success, line);
        // The bounds hold for each axis separately: (20, 20), some 28.3 from the origin, would
        // pass. Parsing is culture-invariant because the pattern demands a decimal point.
        Assert.InRange(float.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), -20f, 20f);
        Assert.InRange(float.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture), -20f, 20f);
    }

    /// <summary>
    /// The search window: with the defaults the draw always passes, so a wandering brain searches on the
    /// first frame after 0.1 s. A tank within 100 / 3 always passes.
    /// </summary>
    [Theory]
    [InlineData(30f, true, "1 targeted 2.")]
    [InlineData(30f, false, "1 failed to find a target.")]
    public void A_wandering_brain_searches_once_a_tenth_of_a_second_has_passed(float distance, bool otherActive, string said)
    {
        var legacy = new LegacyArena((0f, 0f, true), (distance, 0f, false));
        legacy[1].m_Instance.SetActive(otherActive);
        legacy.Step(6); // idle, then 5 frames of wandering: not yet beyond the lower window time
        Assert.DoesNotContain(said, legacy.Lines);
        // Five wandering frames make 0.083 s and six make 0.1 s, where float rounding could
        // decide; the seventh, at 0.117 s, is clearly past the limit.
        legacy.Step(2);
        Assert.Contains(said, legacy.Lines);
        Assert.Equal(otherActive ? OldTankAI.AIState.FOLLOWING : OldTankAI.AIState.WANDERING, legacy.First.State);
        if (!otherActive) return;
        Assert.Same(legacy[1], legacy.First.m_Target);
        Assert.Equal(10f, legacy.First.m_NavAgent.StoppingDistance);
    }

    /// <summary>After the target's death the brain looks for any other active tank; with none it holds its own tank and idles.</summary>
    [Theory]
    [InlineData(false, "1 is now idle.", OldTankAI.AIState.IDLE)]
    [InlineData(true, "1 is now targeting 3.", OldTankAI.AIState.FOLLOWING)]
    public void A_dead_target_is_replaced_or_the_brain_idles(bool thirdTank, string said, OldTankAI.AIState state)
    {
        var legacy = thirdTank
            ? new LegacyArena((0f, 0f, true), (20f, 0f, false), (-60f, 0f, false))
            : new LegacyArena((0f, 0f, true), (20f, 0f, false));
        if (thirdTank) legacy[2].m_Instance.SetActive(false); // not picked at first
        legacy.StepUntil(OldTankAI.AIState.FOLLOWING);
        Assert.Same(legacy[1], legacy.First.m_Target);
        if (thirdTank) legacy[2].m_Instance.SetActive(true);
        // The test leaves m_IsDead alone: switching the tank's object off is enough for the brain
        // to report its target dead.
        legacy[1].m_Instance.SetActive(false);
        legacy.Step();
        var lines = legacy.Lines.ToList();
        int dead = lines.IndexOf("1's target 2 is dead. Attempting to find target before idling.");
        Assert.True(dead >= 0, string.Join("\n", lines));
        // The outcome has to be the very next line, and only one frame was stepped, so the brain
        // replaces its target or gives up in the same frame in which it notices the death.
        Assert.Equal(said, lines[dead + 1]);
        Assert.Equal(state, legacy.First.State);
        Assert.Same(thirdTank ? legacy[2] : legacy[0], legacy.First.m_Target);
    }

    [Fact]
    public void A_barrel_ray_that_meets_another_tank_fires_and_says_so()
    {
        var legacy = new LegacyArena((0f, 0f, true), (0f, 12f, false));
        legacy.First.m_NavAgent.IsStopped = true; // keeps facing +z, along the line to the other tank
        legacy.StepUntil(OldTankAI.AIState.FOLLOWING);
        legacy.Step();
        Assert.Contains("1 shot at 2.", legacy.Lines);
        // The cast holds because BotArena.Tank arms each tank with a ShotCounter. The count covers
        // the whole test, so a shot fired before this frame would show up as a second one.
        Assert.Equal(1, ((ShotCounter)legacy[0].m_Weapon.m_WeaponType!).Shots);
    }

    [Fact]
    public void Standing_still_with_a_target_turns_to_running_which_resumes_following_a_far_target()
    {
        var legacy = new LegacyArena((0f, 0f, true), (25f, 0f, false));
        legacy.First.m_NavAgent.IsStopped = true;
        legacy.StepUntil(OldTankAI.AIState.FOLLOWING);
        // By the time the state is read the brain is following again, so this line is the evidence
        // that it ran at all. Counting it before and after keeps an earlier occurrence from
        // satisfying the check.
        int before = legacy.Lines.Count(l => l == "1 is done running and is now targeting 2.");
        legacy.Step(36); // over half a second without moving a unit
        Assert.True(legacy.Lines.Count(l => l == "1 is done running and is now targeting 2.") > before);
        Assert.Equal(OldTankAI.AIState.FOLLOWING, legacy.First.State); // the target is beyond 5: straight back
    }

    [Fact]
    public void Without_a_target_the_stuck_check_never_turns_to_running()
    {
        var legacy = new LegacyArena((0f, 0f, true), (30f, 0f, false));
        legacy[1].m_Instance.SetActive(false);
        legacy.First.m_NavAgent.IsStopped = true;
        // 120 frames are 2 s, well past the half second after which a motionless brain with a
        // target turns to running. The state is checked every frame because a short change would
        // be gone by the end.
        for (int i = 0; i < 120; i++)
        {
            legacy.Step();
            Assert.Equal(OldTankAI.AIState.WANDERING, legacy.First.State);
        }
        // Null here means that no target was ever found; after a target's death the brain holds
        // its own tank instead.
        Assert.Null(legacy.First.m_Target);
    }

    [Fact]
    public void Writing_control_on_a_disabled_brain_without_ai_ends_disabled_with_ai_set()
    {
        var legacy = new LegacyArena((0f, 0f, true), (30f, 0f, false));
        var brain = legacy.First;
        // The first write brings about the starting point, a disabled brain. The second sets the
        // AI flag but leaves Enabled false, so a caller cannot count on it to start the brain.
        brain.m_IsAIControlled = false;
        Assert.False(brain.Enabled);
        brain.m_IsAIControlled = true;
        Assert.False(brain.Enabled);
        Assert.True(brain.m_IsAI);
        Assert.True(brain.m_IsAIControlled);
    }

    [Theory]
    [InlineData(0f, 10f, false)]  // straight along z: d.x is exactly 0
    [InlineData(10f, 0f, false)]  // straight along x
    [InlineData(10f, 10f, true)]
    public void Rotate_towards_skips_points_straight_along_an_axis(float x, float z, bool turns)
    {
        var legacy = new LegacyArena((0f, 0f, true));
        // One step only: the points lie on an axis as seen from the origin, and a tank that had
        // driven off it would see both differences non-zero and turn.
        legacy.Step(); // the turn is scaled by the frame time
        var before = legacy[0].m_Instance.Transform.Rotation;
        legacy.First.RotateTowards(new Vec3(x, 0f, z));
        Assert.Equal(turns, legacy[0].m_Instance.Transform.Rotation != before);
    }

    [Fact]
    public void Random_locations_and_target_picks_follow_their_ranges()
    {
        // The inactive tank is much the nearer, 9 against 8000, so picking the far one shows that
        // activity decides here and not distance.
        var legacy = new LegacyArena((0f, 0f, true), (8000f, 0f, false), (9f, 0f, false));
        var brain = legacy.First;
        legacy[2].m_Instance.SetActive(false);
        for (int i = 0; i < 100; i++)
        {
            // Without a range argument each axis varies by 20 around the position, 50 giving 30 to
            // 70, and the height 7 is replaced by 0.
            var wide = brain.GetRandomLocation(new Vec3(50f, 7f, -50f));
            Assert.Equal(0f, wide.Y);
            Assert.InRange(wide.X, 30f, 70f);
            Assert.InRange(wide.Z, -70f, -30f);
            // The second argument is the reach per axis in both directions: 1 with a reach of 3
            // gives -2 to 4.
            var near = brain.GetRandomLocation(new Vec3(1f, 3f, 1f), new Vec3(3f, 0f, 3f));
            Assert.InRange(near.X, -2f, 4f);
            Assert.InRange(near.Z, -2f, 4f);
            // With selfBias 1 and distanceBias 0.01 every active tank within 10 000 passes; inactive ones never do.
            Assert.Same(legacy[1], brain.GetRandomTargetDistanceBias(legacy[0], legacy.Arena.Tanks.ToArray(), 1f, 0.01f));
        }
        // With nobody to pick, the result is the asking tank and not null, both for an empty list
        // and for one holding just itself and an inactive tank.
        Assert.Same(legacy[0], brain.GetRandomTargetDistanceBias(legacy[0], Array.Empty<TankManager>(), 1f, 0.01f));
        Assert.Same(legacy[0], brain.GetRandomTargetDistanceBias(legacy[0], new[] { legacy[0], legacy[2] }, 1f, 0.01f));
        var order = brain.RandomizeOrder(legacy.Arena.Tanks.ToArray());
        // Sorting both sides by number checks that no tank is lost or doubled; the shuffled order
        // itself is not tested.
        Assert.Equal(legacy.Arena.Tanks.OrderBy(t => t.m_PlayerNumber), order.OrderBy(t => t.m_PlayerNumber));
    }

    [Fact]
    public void The_legacy_battle_puts_old_brains_on_the_bots_and_they_drive_fight_and_narrate()
    {
        using var host = new TestHost(3, 1f / 60f);
        // If Debug lines were filtered out, the last check of this test would pass even with a new
        // brain awake.
        host.Log.MinimumLevel = LogLevel.Debug; // where a new brain's wake-up line would show
        GameScenes.RegisterAll(host.World);
        Assert.True(host.World.Scenes.LoadNow(LegacyBattleScene.Name));
        host.Step();
        var game = host.World.FindFirst<GameManager>()!;
        var swap = host.World.FindFirst<LegacyBrains>()!;
        Assert.Equal(9, swap.Brains.Count);
        Assert.All(game.m_Tanks.Skip(1), t =>
        {
            Assert.Null(t.m_Instance.GetComponent<TankAI>());
            Assert.NotNull(t.m_Instance.GetComponent<OldTankAI>());
        });
        Assert.NotNull(game.m_Tanks[0].m_Instance.GetComponent<TankAI>());
        // ToList fixes the positions now; left lazy, the query would read them at the end and each
        // distance would come out as zero.
        var start = game.m_Tanks.Skip(1).Select(t => t.m_Instance.Transform.Position).ToList();

        // Stops half a second short of the start of play. An old brain speaks on its first idle
        // frame, so silence up to here shows that none has run yet; the 8 s that follow leave
        // about 7.5 s of play.
        host.StepSeconds(game.m_StartDelay - 0.5f);
        Assert.DoesNotContain(host.Log.Entries, e => e.Message.Contains("was idle")); // off until play begins
        host.StepSeconds(8f);
        Assert.Contains(host.Log.Entries, e => Regex.IsMatch(e.Message, @"^\d+ targeted \d+\.$"));
        // The index i fits start only because both sequences skip the same first tank, the one
        // that kept its TankAI.
        var moved = game.m_Tanks.Skip(1).Select((t, i) => Vec3.Distance(start[i], t.m_Instance.Transform.Position)).Count(d => d > 3f);
        Assert.True(moved >= 5, $"only {moved} bots moved");
        Assert.DoesNotContain(host.Log.Entries, e => e.Message is "Easy" or "Medium" or "Hard"); // the new brains never woke
    }
}
