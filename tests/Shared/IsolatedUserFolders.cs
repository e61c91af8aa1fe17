using System.Runtime.CompilerServices;

namespace TankArena.Tests.Support;

/// <summary>
/// Points the per-user config and data folders at a fresh temporary folder before any test runs, so no test
/// (nor a game process a test starts, which inherits the environment) reads or writes the real player's
/// settings.json or profile: a remembered window or a volume left behind by one test would change the next.
/// </summary>
internal static class IsolatedUserFolders
{
    public static string Root { get; } = Path.Combine(Path.GetTempPath(), "tank-arena-tests", "user-" + Guid.NewGuid().ToString("N"));

    [ModuleInitializer]
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2255", Justification = "Test assemblies must isolate the user folders before the first test touches them.")]
    internal static void Isolate()
    {
        string config = Path.Combine(Root, "config");
        string data = Path.Combine(Root, "data");
        Directory.CreateDirectory(config);
        Directory.CreateDirectory(data);
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", config);
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", data);
        Environment.SetEnvironmentVariable("APPDATA", config);
        Environment.SetEnvironmentVariable("LOCALAPPDATA", data);
    }
}
