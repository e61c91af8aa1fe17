using System.Reflection;
using TankArena.Match;

namespace TankArena.Net;

/// <summary>What two peers must share to play one match: the same game build and the same simulation.</summary>
public sealed record NetVersions(string GameVersion, int SimulationVersion)
{
    /// <summary>This build's versions: the game library's version and the simulation's.</summary>
    public static NetVersions Current { get; } = new(GameVersionOf(typeof(GameManager).Assembly), MatchCheck.SimulationVersion);

    /// <summary>
    /// The key every connection carries: the game's name and major version, so other programs are turned away
    /// unheard while another build of this game still hears why it is refused.
    /// </summary>
    public string ConnectionKey => "TankArena/" + GameVersion.Split('.')[0];

    public override string ToString() => $"game {GameVersion}, simulation {SimulationVersion}";

    private static string GameVersionOf(Assembly assembly)
    {
        string version = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? assembly.GetName().Version?.ToString() ?? "0";
        int plus = version.IndexOf('+', StringComparison.Ordinal);
        // The commit after '+' is kept (short): two builds of different commits are different games.
        return plus < 0 ? version : version[..Math.Min(version.Length, plus + 13)];
    }
}
