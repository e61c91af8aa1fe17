/*
 * Guards replays against unnoticed changes in how matches play. ReferenceMatchFingerprint plays
 * one full match from seed 1 and folds its check values into a single number, which the test
 * compares with the one recorded for the current simulation version.
 */
using TankArena.Match;
using TankArena.Platform.Replay;

namespace TankArena.Game.Tests.Match;

public class SimulationVersionTests
{
    /// <summary>
    /// Seed 1, the bots playing a whole round against an idle player (no input, so no control scheme decides it):
    /// the check values a replay records, every check interval and at the round's end, folded into one value.
    /// </summary>
    private static ulong ReferenceMatchFingerprint()
    {
        using var battle = new BattleFixture(seed: 1);
        var world = battle.Host.World;
        bool finished = false;
        battle.Game.MatchFinished += (_, _) => finished = true;
        ulong fingerprint = 0xCBF29CE484222325UL;
        // Multiplying after each XOR makes the order count, so the same check values in another
        // order give another fingerprint.
        void Fold(ulong check) => fingerprint = (fingerprint ^ check) * 0x100000001B3UL;
        // The longest expected match in frames, with ten seconds to spare, so a round that never
        // ends fails instead of looping forever.
        int limit = (int)((battle.Game.m_StartDelay + battle.Game.m_GameTime + 10f) / BattleFixture.Frame);
        for (int frame = 1; !finished; frame++)
        {
            Assert.True(frame < limit, "The reference match did not end.");
            battle.Step();
            if (ReplayChecks.IsCheckFrame(frame)) Fold(MatchCheck.Of(world, battle.Game));
        }
        Fold(MatchCheck.Of(world, battle.Game));
        return fingerprint;
    }

    [Fact]
    public void A_change_to_how_matches_play_comes_with_a_new_simulation_version()
    {
        int version = MatchCheck.SimulationVersion;
        var recorded = MatchCheck.Fingerprints;
        Assert.True(recorded.Count == version,
            $"MatchCheck.Fingerprints holds {recorded.Count} values for simulation version {version}: each version appends exactly one.");

        ulong fingerprint = ReferenceMatchFingerprint();

        // Versions count from 1 and the list from 0, so version 3 would be found at index 2.
        Assert.True(fingerprint == recorded[version - 1],
            $"The reference match now plays differently (fingerprint 0x{fingerprint:X16}; simulation version {version} recorded " +
            $"0x{recorded[version - 1]:X16}). A change to how matches play makes older replays go apart: raise " +
            $"MatchCheck.SimulationVersion to {version + 1} and append 0x{fingerprint:X16}UL to MatchCheck.Fingerprints. " +
            "If the change was meant to leave play alone, it did not.");
    }
}
