using TankArena.Match;
using TankArena.Platform.Core;

namespace TankArena.Net;

/// <summary>The value peers compare every second: the match's check in a battle, the clock and random stream elsewhere.</summary>
public static class NetChecks
{
    public static ulong Of(World world)
    {
        if (world.FindFirst<GameManager>() is { } game && game.m_Tanks.Length > 0 && game.m_Tanks[0].m_Instance is not null) return MatchCheck.Of(world, game);
        var r = world.Random.State;
        return r.S0 ^ (r.S1 * 31) ^ (r.S2 * 961) ^ (r.S3 * 29791) ^ (ulong)world.Time.FrameCount;
    }
}
