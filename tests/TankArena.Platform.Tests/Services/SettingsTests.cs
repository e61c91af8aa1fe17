/*
 * Covers how UserSettings.Load merges its two sources, the JSON file and the environment, and what
 * it does with a broken or missing file. Each test writes a file if it needs one, loads it with an
 * environment lookup of its own, then reads values with Get and inspects the log. Values must not
 * show up in log lines or in ToString.
 */
using TankArena.Platform.Services;

namespace TankArena.Platform.Tests.Services;

public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// The random part gives each test case its own folder, since xUnit builds a new instance for
    /// every case and Dispose deletes the folder with all it holds.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tank-arena-tests", "settings-" + Guid.NewGuid().ToString("N"));

    public SettingsTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string FileWith(string text)
    {
        var path = Path.Combine(_folder, UserSettings.FileName);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void The_environment_overrides_the_file_and_keys_ignore_case()
    {
        var path = FileWith("""{ "Latitude": 48.85, "longitude": "2.35", "google_api_key": "from-file", "location_on": true, "nested": {"a": 1} }""");
        // The variable's name is the key in capitals behind a prefix, and the spaces around its
        // value are trimmed. A dictionary stands in for the environment, so the test changes
        // nothing in its own process.
        var env = new Dictionary<string, string> { ["TANKARENA_GOOGLE_API_KEY"] = "  from-env  " };
        var log = new EngineLog();
        var settings = UserSettings.Load(path, log, name => env.GetValueOrDefault(name));
        Assert.Equal("48.85", settings.Get("latitude"));
        Assert.Equal("2.35", settings.Get("LONGITUDE"));
        Assert.Equal("from-env", settings.Get("google_api_key"));
        Assert.Equal("true", settings.Get("location_on"));
        // A nested object has no single text value, so Get returns null and a warning names the
        // key.
        Assert.Null(settings.Get("nested"));
        Assert.Null(settings.Get("geocoding_host"));
        Assert.True(log.Contains(LogLevel.Warning, "'nested'"));
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("from-file") || e.Message.Contains("from-env"));
        Assert.DoesNotContain("from-file", settings.ToString());
    }

    /// <summary>
    /// The first row lacks a comma, the second is valid JSON but a list, and the third is no JSON
    /// at all; the warning tells a wrong shape from a syntax error.
    /// </summary>
    [Theory]
    [InlineData("""{ "google_api_key": "SECRET-1" "x": 2 }""", "not valid JSON")]
    [InlineData("""["SECRET-1"]""", "does not hold a JSON object")]
    [InlineData("SECRET-1", "not valid JSON")]
    public void A_broken_file_gives_defaults_and_a_warning_that_never_quotes_it(string text, string warning)
    {
        var log = new EngineLog();
        var settings = UserSettings.Load(FileWith(text), log, _ => null);
        Assert.Null(settings.Get("google_api_key"));
        Assert.True(log.Contains(LogLevel.Warning, warning));
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("SECRET"));
    }

    [Fact]
    public void A_missing_file_is_no_problem()
    {
        var log = new EngineLog();
        var settings = UserSettings.Load(Path.Combine(_folder, "none.json"), log, _ => null);
        Assert.Equal(0, settings.FileValueCount);
        // Info lines are allowed, but a missing file must cause no warning or error.
        Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
    }
}
