/*
 * Follows the country lookup from location service to label, with a fake service on world time and
 * a fake web that records each address asked for. Lookup builds a fresh world, registers both
 * fakes and spawns the component, which then runs by itself as the tests step time. Other tests
 * call GeocodingQuery and GeocodingResponse directly for the request text, coordinates and country
 * rules. The last group sends awkward country texts through the real flag screen and a property
 * test. Several tests search the log for part of the access key, which must not appear there.
 */
using System.Text.Json;
using CsCheck;
using TankArena.Frontend;
using TankArena.Platform.Core;
using TankArena.Platform.Services;
using TankArena.Platform.UI;
using TankArena.Scenes;
using TankArena.Tests.Support;

namespace TankArena.Game.Tests.Frontend;

public class GeolocationTests
{
    /// <summary>
    /// The &amp; and = would split the query if the key were sent unencoded, and the word SECRET is
    /// what the log checks search for.
    /// </summary>
    private const string Key = "SECRET-key&x=1";

    /// <summary>A location service that reports "initialising" for a while, then a fix that moves with time.</summary>
    private sealed class FakeLocation(World world) : ILocationService
    {
        public bool Enabled = true;
        public float ReadyAfter;
        public bool Fails;
        public int Starts;
        /// <summary>
        /// A negative value means stopped; otherwise it is the world time of the last Start.
        /// </summary>
        private double _startedAt = -1;

        public bool IsEnabledByUser => Enabled;

        /// <summary>
        /// Checked in this order, so a service set to fail still reports Initializing until
        /// ReadyAfter has passed, and only then Failed.
        /// </summary>
        public LocationStatus Status =>
            _startedAt < 0 ? LocationStatus.Stopped
            : world.Time.Time - _startedAt < ReadyAfter ? LocationStatus.Initializing
            : Fails ? LocationStatus.Failed
            : LocationStatus.Running;

        // The fix of the moment it is read: 10 degrees plus the seconds since the start.
        public LocationFix LastFix => new((float)(10 + Math.Round(world.Time.Time - _startedAt)), -0.1278f);

        public void Start() { Starts++; _startedAt = world.Time.Time; }
        /// <summary>
        /// Returns Status to Stopped, which lets a test see that the lookup switched the service
        /// off.
        /// </summary>
        public void Stop() => _startedAt = -1;
    }

    /// <summary>
    /// Answers from the given function and keeps each address, so a test can check what was asked,
    /// or that nothing was.
    /// </summary>
    private sealed class FakeWeb(Func<Uri, WebRequest> reply) : IWebRequests
    {
        public readonly List<Uri> Asked = new();

        public WebRequest Get(Uri uri)
        {
            Asked.Add(uri);
            return reply(uri);
        }
    }

    /// <summary>
    /// Two results on purpose: taking the second would show "Nowhere" instead of "Canada".
    /// </summary>
    private const string Toronto = """{"results":[{"formatted_address":"Toronto, ON, Canada"},{"formatted_address":"Elsewhere, Nowhere"}],"status":"OK"}""";

    /// <summary>A lookup on a fresh world whose location service <paramref name="location"/> makes; the label starts as "Unknown".</summary>
    private static (HeadlessHost host, ReverseGeolocation lookup, Label label) Lookup(Func<World, ILocationService> location, IWebRequests web,
        string host = "maps.example.com")
    {
        var headless = new HeadlessHost(frameSeconds: 0.1f);
        // Both services are registered before the spawn below, because the lookup needs them as
        // soon as it starts.
        headless.World.Services.Set(location(headless.World));
        headless.World.Services.Set(web);
        var label = headless.World.CreateObject("Country").AddComponent(new Label { Text = "Unknown" });
        // Detached until the key, host and label are in place, so the component can't start half
        // configured.
        var obj = headless.World.CreateDetached("Location");
        var lookup = obj.AddComponent(new ReverseGeolocation { GoogleAPIKey = Key, GeocodingHost = host, country_txxt = label });
        headless.World.Spawn(obj);
        return (headless, lookup, label);
    }

    [Fact]
    public void A_location_ready_after_3_seconds_gives_one_request_with_that_moment_s_fix_and_shows_the_country()
    {
        // The fake needs the world that Lookup creates, so it is made inside the lambda and
        // captured here for the assertions.
        FakeLocation? location = null;
        var web = new FakeWeb(_ => WebRequest.Completed(200, Toronto));
        var (headless, lookup, label) = Lookup(w => location = new FakeLocation(w) { ReadyAfter = 3f }, web);
        headless.StepSeconds(10f);

        var uri = Assert.Single(web.Asked);
        Assert.Equal("https", uri.Scheme);
        Assert.Equal("maps.example.com", uri.Host);
        Assert.Equal(GeocodingQuery.Path, uri.AbsolutePath);
        var query = System.Web.HttpUtility.ParseQueryString(uri.Query);
        // The fix reads 10 plus the seconds since the start, so 13 means it was read when the
        // service became ready, three seconds in. A value read at the start would be 10.
        Assert.Equal("13,-0.1278", query["latlng"]);
        // ParseQueryString decodes the values, so getting the whole key back shows that it was
        // encoded properly.
        Assert.Equal(Key, query["key"]);
        // Exactly two parameters: the & inside the key did not create a third.
        Assert.Equal(2, query.Count);
        Assert.Equal("13", lookup.latitude);
        Assert.Equal("-0.1278", lookup.longitude);
        Assert.Equal("Canada", lookup.countryLocation);
        Assert.Equal("Canada", label.Text);
        // The service must not be left running once the fix has been taken.
        Assert.Equal(LocationStatus.Stopped, location!.Status);
        Assert.Equal(1, location.Starts);
    }

    [Theory]
    [InlineData(false, 0f, false, "")]                                       // not enabled by the user: nothing at all
    [InlineData(true, 25f, false, "")]                                       // still starting after 20 s: ends silently
    [InlineData(true, 2f, true, ReverseGeolocation.LocationFailedMessage)]   // the service failed: logged
    public void Without_a_location_no_request_is_made_and_the_label_keeps_its_text(bool enabled, float readyAfter, bool fails, string logged)
    {
        FakeLocation? location = null;
        var web = new FakeWeb(_ => WebRequest.Completed(200, Toronto));
        var (headless, _, label) = Lookup(w => location = new FakeLocation(w) { Enabled = enabled, ReadyAfter = readyAfter, Fails = fails }, web);
        // Thirty seconds goes past both the 20 s limit and the 25 s at which the slow fake would
        // be ready, so a late fix must not cause a request either.
        headless.StepSeconds(30f);

        Assert.Empty(web.Asked);
        Assert.Equal("Unknown", label.Text);
        // With location disabled by the user, the service must not even be started.
        Assert.Equal(enabled ? 1 : 0, location!.Starts);
        // The failed service is the one case that leaves a warning; the other two may log nothing
        // above Info.
        if (logged.Length > 0) Assert.True(headless.Log.Contains(LogLevel.Warning, logged));
        else Assert.DoesNotContain(headless.Log.Entries, e => e.Level != LogLevel.Info);
    }

    [Theory]
    [InlineData(500, "{}", true)]                                                // request error
    [InlineData(200, "not json", false)]
    [InlineData(200, "[1, 2]", false)]                                           // not an object
    [InlineData(200, """{"status":"ZERO_RESULTS"}""", false)]                    // no results
    [InlineData(200, """{"results":{"formatted_address":"A, B"}}""", false)]     // results not an array
    [InlineData(200, """{"results":[]}""", false)]
    [InlineData(200, """{"results":[{"place_id":"x"}]}""", false)]               // first without an address
    [InlineData(200, """{"results":[{"formatted_address":42}]}""", false)]
    public void Every_bad_reply_leaves_the_label_as_it_was(int status, string body, bool error)
    {
        // A failed request and a completed one with an unusable body take different paths through
        // the lookup, so the error flag chooses which the fake returns.
        var web = new FakeWeb(_ => error ? WebRequest.Failed($"HTTP {status}", status) : WebRequest.Completed(status, body));
        var (headless, _, label) = Lookup(w => new FakeLocation(w), web);
        headless.StepSeconds(2f);
        // The request was really made, so the unchanged label is due to the reply, and no second
        // attempt follows in the two seconds.
        Assert.Single(web.Asked);
        Assert.Equal("Unknown", label.Text);
        Assert.DoesNotContain(headless.Log.Entries, e => e.Message.Contains("SECRET"));
    }

    [Theory]
    [InlineData("", "no geocoding host")]
    [InlineData("http://maps.example.com", "plain HTTP")]
    [InlineData("maps.example.com/other/path", "only scheme, host and port")]
    [InlineData("maps.example.com?key=mine", "only scheme, host and port")]
    [InlineData("me:pw@maps.example.com", "only scheme, host and port")]
    [InlineData("ftp://maps.example.com", "not HTTPS")]
    public void A_host_setting_that_could_change_the_request_is_refused_before_anything_is_sent(string host, string reason)
    {
        var web = new FakeWeb(_ => WebRequest.Completed(200, Toronto));
        var (headless, _, _) = Lookup(w => new FakeLocation(w), web, host);
        headless.StepSeconds(1f);
        // The location is ready at once here, so the host setting is the sole reason that nothing
        // was sent.
        Assert.Empty(web.Asked);
        Assert.True(headless.Log.Contains(LogLevel.Info, reason), string.Join("\n", headless.Log.Entries));
        Assert.DoesNotContain(headless.Log.Entries, e => e.Message.Contains("SECRET"));
    }

    /// <summary>
    /// A bare host gets https, a given port is kept and a trailing slash is dropped. Plain http is
    /// accepted for the loopback hosts in these rows, while the test above refuses it for another
    /// host.
    /// </summary>
    [Theory]
    [InlineData("maps.example.com", "https://maps.example.com/maps/api/geocode/json")]
    [InlineData("https://maps.example.com:8443", "https://maps.example.com:8443/maps/api/geocode/json")]
    [InlineData("http://127.0.0.1:9000/", "http://127.0.0.1:9000/maps/api/geocode/json")]
    [InlineData("http://localhost:9000", "http://localhost:9000/maps/api/geocode/json")]
    public void The_request_goes_to_the_fixed_path_of_the_origin_with_every_value_encoded(string host, string start)
    {
        var uri = GeocodingQuery.Build(host, "51.5", "-0.12", "a b&c=d#e", out var problem);
        Assert.NotNull(uri);
        Assert.Equal("", problem);
        Assert.StartsWith(start + "?", uri!.AbsoluteUri);
        // The comma becomes %2C, and in the key "a b&c=d#e" the blank becomes %20, & %26, = %3D
        // and # %23. Left as it is, the # would cut off the rest of the query.
        Assert.EndsWith("?latlng=51.5%2C-0.12&key=a%20b%26c%3Dd%23e", uri.AbsoluteUri);
        // A key of blanks counts as no key: the result is null and the reason comes back through
        // the out parameter.
        Assert.Null(GeocodingQuery.Build(host, "1", "2", "  ", out problem));
        Assert.Equal("no geocoding access key is set", problem);
    }

    /// <summary>
    /// Rounding to seven significant digits turns 123.456789 into 123.4568 and -179.99999 into
    /// -180. A small value such as 0.00001 must stay in decimal form, without an exponent.
    /// </summary>
    [Theory]
    [InlineData(51.5074f, "51.5074")]
    [InlineData(-0.1278f, "-0.1278")]
    [InlineData(43.65107f, "43.65107")]
    [InlineData(123.456789f, "123.4568")]
    [InlineData(0.00001f, "0.00001")]
    [InlineData(-179.99999f, "-180")]
    [InlineData(0f, "0")]
    public void A_coordinate_is_sent_as_the_float_s_general_text_of_at_most_7_digits(float degrees, string text)
    {
        Assert.Equal(text, GeocodingQuery.FormatCoordinate(degrees));
    }

    /// <summary>
    /// The country starts two characters after the last comma, whatever the skipped character is.
    /// In "Paris,France" the comma is at 5, so the text starts at 7 with "rance". With no comma the
    /// index is -1 and the start is 1, hence "anada". A start beyond the end gives an empty text.
    /// </summary>
    [Theory]
    [InlineData("Toronto, ON, Canada", "Canada")]
    [InlineData("10 Downing St, London SW1A 2AA, UK", "UK")]
    [InlineData("Canada", "anada")]   // no comma: from the second character on
    [InlineData("Paris, ", "")]       // nothing after the comma and its blank
    [InlineData("Paris,", "")]        // a trailing comma alone must not fail
    [InlineData("Paris,France", "rance")]
    [InlineData("", "")]
    public void The_country_is_what_follows_the_last_comma_and_its_blank(string address, string country)
    {
        Assert.Equal(country, GeocodingResponse.CountryOf(address));
    }

    [Fact]
    public void The_first_result_s_address_is_the_one_used()
    {
        Assert.Equal("Toronto, ON, Canada", GeocodingResponse.FirstFormattedAddress(Toronto));
        // Five thousand unclosed brackets must give null, like other unusable replies, and not an
        // exception.
        Assert.Null(GeocodingResponse.FirstFormattedAddress(new string('[', 5000)));
    }

    /// <summary>
    /// The serializer escapes control characters and quotes, so an awkward address still arrives as
    /// valid JSON and reaches the cleaning step.
    /// </summary>
    private static string Reply(string address) =>
        JsonSerializer.Serialize(new { results = new[] { new { formatted_address = address } }, status = "OK" });

    /// <summary>
    /// Pairs of raw address and the text expected on screen. Control and direction characters
    /// vanish, runs of white space shrink to one blank, the length is cut to MaxCountryLength, and
    /// of 10,000 combining marks on one letter two remain.
    /// </summary>
    public static IEnumerable<object[]> HostileCountries() => new[]
    {
        new object[] { "Toronto, ON, Can\r\nada", "Canada" },                       // a line break would split the label
        new object[] { "Toronto, \u001B[2JCanada\0", "[2JCanada" },                 // ESC and NUL
        new object[] { "Toronto, \u202Eadanac\u202C", "adanac" },                   // right-to-left override
        new object[] { "Toronto, \u2066Canada\u2069   of  \t Ruritania ", "Canada of Ruritania" },
        new object[] { "Toronto, " + new string('A', 100_000), new string('A', GeocodingResponse.MaxCountryLength) },
        new object[] { "Toronto, e" + new string('\u0301', 10_000), "e\u0301\u0301" },
        new object[] { "Toronto, <b>Canada</b>", "<b>Canada</b>" },                  // markup is shown as written
    };

    [Theory]
    [MemberData(nameof(HostileCountries))]
    public void A_hostile_country_is_shown_cleaned_on_one_line_as_plain_text_and_noted_briefly(string address, string shown)
    {
        using var host = new FrontendHost();
        // Settings, location and web are all replaced before the scene is loaded, because the
        // screen's own lookup uses them when it starts.
        host.World.Services.Set(UserSettings.FromValues(new Dictionary<string, string>
        {
            [SettingsLocationService.LatitudeKey] = "43.65",
            [SettingsLocationService.LongitudeKey] = "-79.38",
            [GeocodingQuery.KeySetting] = "SECRET",
            [GeocodingQuery.HostSetting] = "maps.example.com",
        }));
        host.World.Services.Set<ILocationService>(new SettingsLocationService(host.World.Services.Get<UserSettings>()!, host.World.Log));
        host.World.Services.Set<IWebRequests>(new FakeWeb(_ => WebRequest.Completed(200, Reply(address))));
        host.Load(FlagScene.Name);
        host.Step(3);

        var label = host.Label("Country");
        Assert.Equal(shown, label.Text);
        Assert.Equal(shown, host.Get<ReverseGeolocation>().countryLocation);
        // The parsed plain text equals the shown text, so "<b>Canada</b>" is displayed literally
        // and not taken as bold markup.
        Assert.Equal(shown, label.Parsed.PlainText);
        // The label's size is read just below, so the layout has to be brought up to date first.
        host.World.UI.UpdateLayout();
        var layout = label.GetLayout(label.RectTransform!.Size, host.World.UI.FontMetrics);
        Assert.Equal(1, layout.LineCount);
        Assert.True(layout.ContentSize.X <= label.RectTransform.Size.X + 0.01f, "the country runs out of its card");
        var notes = host.World.Log.Entries.Where(e => e.Message.Contains("country", StringComparison.Ordinal) && e.Level == LogLevel.Warning).ToList();
        // A warning is due when cleaning changed something. The markup row has the same text
        // before and after, so it expects none.
        bool cleaned = GeocodingResponse.CountryOf(address) != shown;
        Assert.Equal(cleaned ? 1 : 0, notes.Count);
        // The note has to stay short even when the country had 100,000 characters.
        Assert.All(notes, n => Assert.True(n.Message.Length < 300, n.Message));
    }

    [Fact]
    public void A_reply_with_half_a_surrogate_pair_escaped_leaves_the_label_as_it_was()
    {
        const string body = """{"results":[{"formatted_address":"Toronto, Can\uD800ada"}]}""";
        var (headless, _, label) = Lookup(w => new FakeLocation(w), new FakeWeb(_ => WebRequest.Completed(200, body)));
        headless.StepSeconds(2f);
        Assert.Equal("Unknown", label.Text);
        // An unusable escape counts as a bad reply and must not surface as an error in the log.
        Assert.DoesNotContain(headless.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Null(GeocodingResponse.FirstFormattedAddress("""{"results":[{"formatted_address":"\uDC00"}]}"""));
    }

    [Fact]
    public void Any_country_text_comes_out_clean_within_48_characters_and_cleaning_again_keeps_it()
    {
        // Generates 2000 addresses and takes each through the same two steps, country and then
        // cleaning. Angle brackets are allowed in the result, because they are shown as written.
        CleanTextRules.Texts(80).Sample(address =>
        {
            string country = GeocodingResponse.CleanCountry(GeocodingResponse.CountryOf(address));
            CleanTextRules.AssertClean(country, GeocodingResponse.MaxCountryLength, noTagBrackets: false);
            // Cleaning its own output must change nothing; otherwise a cut or a removal would have
            // left something that still needed cleaning.
            Assert.Equal(country, GeocodingResponse.CleanCountry(country));
        }, iter: 2000);
    }
}
