/*
 * Checks how SettingsLocationService turns the latitude and longitude strings of UserSettings into
 * an enabled flag, a status and a fix. The first two tests build the settings in memory and call
 * Start and Stop themselves. The last one writes a settings file, loads it and runs the flag
 * scene, so it covers the path from file to request address. AskedWeb takes the place of the
 * network there and records what was asked for.
 */
using TankArena.Frontend;
using TankArena.Platform.Core;
using TankArena.Platform.Services;
using TankArena.Scenes;
using TankArena.Tests.Support;

namespace TankArena.Game.Tests.Frontend;

/// <summary>The desktop's location and the geocoding service's address, as the per-user settings file gives them.</summary>
public sealed class LocationSettingsTests
{
    [Fact]
    public void Location_is_off_until_the_user_gives_coordinates()
    {
        var service = new SettingsLocationService(UserSettings.Empty, new EngineLog());
        Assert.False(service.IsEnabledByUser);

        // The flag is read before Start, so it depends on the settings alone; Start is what brings
        // the Running status and the fix.
        var on = new SettingsLocationService(UserSettings.FromValues(new Dictionary<string, string> { ["latitude"] = "-33.8688", ["longitude"] = "151.2093" }), new EngineLog());
        Assert.True(on.IsEnabledByUser);
        on.Start();
        Assert.Equal(LocationStatus.Running, on.Status);
        Assert.Equal(new LocationFix(-33.8688f, 151.2093f), on.LastFix);
        on.Stop();
        Assert.Equal(LocationStatus.Stopped, on.Status);
    }

    /// <summary>
    /// A number out of range gets the same warning as text that does not parse: 91 is past the 90
    /// degrees of a latitude, and -180.5 past the 180 of a longitude. NaN is refused although it
    /// can be parsed as a float.
    /// </summary>
    [Theory]
    [InlineData("12.5", null, "'longitude' is missing")]
    [InlineData("north", "3", "'latitude' is not a number")]
    [InlineData("91", "3", "'latitude' is not a number")]
    [InlineData("10", "-180.5", "'longitude' is not a number")]
    [InlineData("NaN", "3", "'latitude' is not a number")]
    public void Coordinates_that_are_not_a_place_make_the_start_fail_with_the_setting_named(string latitude, string? longitude, string warning)
    {
        var values = new Dictionary<string, string> { ["latitude"] = latitude };
        // A null leaves the key out altogether, which gives the "is missing" case.
        if (longitude is not null) values["longitude"] = longitude;
        var log = new EngineLog();
        var service = new SettingsLocationService(UserSettings.FromValues(values), log);
        service.Start();
        Assert.Equal(LocationStatus.Failed, service.Status);
        Assert.True(log.Contains(LogLevel.Warning, warning));
        // The warning names the setting but must not repeat its value. Values of one or two
        // characters, such as "91", are exempt because text that short can turn up in a message by
        // chance.
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains(latitude) && latitude.Length > 2);
    }

    /// <summary>
    /// A settings file as players already have it (a number, a string, keys in any case) steers the flag
    /// screen's lookup: the keys are the file's format, and the engine's store knows none of them.
    /// </summary>
    [Fact]
    public void A_settings_file_of_today_gives_the_flag_screen_its_location_host_and_key()
    {
        using var folder = new ScratchFolder("location-");
        Directory.CreateDirectory(folder.Path);
        string path = Path.Combine(folder.Path, UserSettings.FileName);
        File.WriteAllText(path, """{ "Latitude": 43.65, "longitude": "-79.38", "geocoding_host": "maps.example.com", "google_api_key": "SECRET-1" }""");
        using var host = new FrontendHost();
        var settings = UserSettings.Load(path, host.World.Log, _ => null);
        // The services are registered before the scene loads, because the lookup runs within the
        // few steps that follow.
        host.World.Services.Set(settings);
        host.World.Services.Set<ILocationService>(new SettingsLocationService(settings, host.World.Log));
        var web = new AskedWeb();
        host.World.Services.Set<IWebRequests>(web);

        host.Load(FlagScene.Name);
        host.Step(3);

        var asked = Assert.Single(web.Asked);
        // The comma between the coordinates is escaped as %2C, and both numbers keep a point as
        // their decimal mark.
        Assert.Equal("https://maps.example.com/maps/api/geocode/json?latlng=43.65%2C-79.38&key=SECRET-1", asked.AbsoluteUri);
        Assert.DoesNotContain(host.World.Log.Entries, e => e.Message.Contains("SECRET"));
    }

    private sealed class AskedWeb : IWebRequests
    {
        public readonly List<Uri> Asked = new();

        public WebRequest Get(Uri uri)
        {
            Asked.Add(uri);
            // Answers at once with an empty result list, so the scene gets a valid reply that
            // names no place.
            return WebRequest.Completed(200, """{"results":[]}""");
        }
    }
}
