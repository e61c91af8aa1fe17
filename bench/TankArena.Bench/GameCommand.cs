using System.Diagnostics;

namespace TankArena.Bench;

/// <summary>How the probes start a build of the game as its own process: a native executable as it is, a .dll through dotnet.</summary>
internal static class GameCommand
{
    public static ProcessStartInfo For(string exe, IEnumerable<string> args)
    {
        bool dll = exe.EndsWith(".dll", StringComparison.Ordinal);
        var start = new ProcessStartInfo
        {
            FileName = dll ? "dotnet" : exe,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (dll) start.ArgumentList.Add(exe);
        foreach (string a in args) start.ArgumentList.Add(a);
        return start;
    }
}
