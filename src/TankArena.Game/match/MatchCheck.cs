using TankArena.Platform.Core;

namespace TankArena.Match;

/// <summary>
/// The simulation's version and a check value of a match's state. A replay records both: the version
/// refuses a replay made by another simulation up front, the check values notice one that goes apart anyway.
/// </summary>
public static class MatchCheck
{
    /// <summary>Raise this whenever a change makes a recorded match play differently (a rule, a tuning value, the physics).</summary>
    public const int SimulationVersion = 5;

    /// <summary>
    /// What a reference match hashes to in each simulation version, version 1 first: a fixed-seed battle with
    /// the bots playing and the player idle, its check values folded together. A test plays it; when the
    /// value moves, the change plays matches differently, so it raises <see cref="SimulationVersion"/> and
    /// appends the new value here (past versions' values stay as they were).
    /// </summary>
    public static IReadOnlyList<ulong> Fingerprints { get; } = new[]
    {
        0x8AB5AEB3EDAA420BUL,
        // Version 2 changed how keys and pads drive, which the reference match (an idle player) does not use.
        0x8AB5AEB3EDAA420BUL,
        // Version 3 lets a shooter's bullets and shells fly through each other, which the reference match never sees.
        0x8AB5AEB3EDAA420BUL,
        // Version 4 tests projectiles along their paths between physics steps, so fast shots no longer tunnel.
        0xCAB2476218086097UL,
        // Version 5 takes the simulation's angles from the engine's own trigonometry, the same on every machine.
        0x61AB4F8740A4065DUL,
    };

    /// <summary>
    /// FNV-1a over the clock, the gameplay random stream and each tank's place, health, score, kills,
    /// deaths and life: two runs that agree here are, as far as anyone can tell, the same match.
    /// </summary>
    public static ulong Of(World world, GameManager game)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(game);
        var hash = new Fnv();
        hash.Add(BitConverter.DoubleToInt64Bits(world.Time.Time));
        var random = world.Random.State;
        hash.Add(random.S0);
        hash.Add(random.S1);
        hash.Add(random.S2);
        hash.Add(random.S3);
        foreach (var tank in game.m_Tanks)
        {
            if (tank.m_Instance is { } instance)
            {
                var p = instance.Transform.Position;
                hash.Add(p.X);
                hash.Add(p.Y);
                hash.Add(p.Z);
            }
            if (tank.m_Health is { } health) hash.Add(health.m_CurrentHealth);
            hash.Add(tank.m_Score);
            hash.Add(tank.Kills);
            hash.Add(tank.Deaths);
            hash.Add(tank.m_IsDead ? 1 : 0);
        }
        return hash.Value;
    }

    // A struct on the caller's stack: a check value is taken every two seconds of every recorded match.
    private struct Fnv
    {
        public Fnv() { }

        public ulong Value { get; private set; } = 0xCBF29CE484222325UL;

        public void Add(float value) => Add((uint)BitConverter.SingleToInt32Bits(value));

        public void Add(int value) => Add((uint)value);

        public void Add(long value)
        {
            Add((uint)value);
            Add((uint)(value >> 32));
        }

        public void Add(uint value)
        {
            for (int i = 0; i < 4; i++)
            {
                Value ^= (value >> (8 * i)) & 0xFF;
                Value *= 0x100000001B3UL;
            }
        }
    }
}
