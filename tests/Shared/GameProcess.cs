using System.Diagnostics;

namespace TankArena.Tests.Support;

/// <summary>
/// The game as its own process (raylib has one window per process, and this test run's is taken; a run that
/// must see its own per-user folders gets them without touching this process's): the build beside the tests,
/// started through the same dotnet host, with a time limit.
/// </summary>
internal static class GameProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    /// <summary>The folder with TankArena.slnx (for scripts kept in the repository).</summary>
    public static string RepositoryRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "TankArena.slnx"))) return dir.FullName;
            throw new InvalidOperationException($"No TankArena.slnx above {AppContext.BaseDirectory}.");
        }
    }

    /// <summary>The game's entry assembly, built beside the tests.</summary>
    public static string GameAssembly => Path.Combine(AppContext.BaseDirectory, "TankArena.dll");

    /// <summary>The dotnet host running these tests, so the child uses the same runtime.</summary>
    public static string DotnetHost
    {
        get
        {
            var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
            if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk)) return fromSdk;
            var self = Environment.ProcessPath;
            return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
        }
    }

    /// <summary>
    /// Runs <paramref name="program"/> with <paramref name="args"/> and, over this process's, the <paramref name="environment"/>
    /// variables; a run past the limit is killed and fails the test.
    /// </summary>
    public static Result Run(string program, IEnumerable<string> args, TimeSpan limit, IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"Could not start {program}.");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{program} {string.Join(' ', start.ArgumentList)} ran past {limit.TotalSeconds:0} s.");
        }
        process.WaitForExit();
        return new Result(process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>Runs the game with <paramref name="args"/> (and <paramref name="environment"/>, as for <see cref="Run"/>).</summary>
    public static Result RunGame(IEnumerable<string> args, TimeSpan limit, IReadOnlyDictionary<string, string>? environment = null) =>
        Run(DotnetHost, new[] { GameAssembly }.Concat(args), limit, environment);

    /// <summary>The variables that give a run <paramref name="configFolder"/> as its per-user config folder and <paramref name="dataFolder"/> as its data folder.</summary>
    public static Dictionary<string, string> UserFolders(string configFolder, string dataFolder) => new()
    {
        ["XDG_CONFIG_HOME"] = configFolder,
        ["APPDATA"] = configFolder,
        ["XDG_DATA_HOME"] = dataFolder,
        ["LOCALAPPDATA"] = dataFolder,
    };

    /// <summary>True when <paramref name="tool"/> is a program on the PATH.</summary>
    public static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, tool)));
}
