/*
 * Exercises HttpWebRequests over real sockets against a LoopbackServer whose reply is a delegate
 * chosen by each case. Some tests call Get directly and wait with Finish; the last one runs
 * ReverseGeolocation in a headless world and steps it until its routine is done. The server
 * records the targets it was asked for, which lets tests check the exact path and that just one
 * request arrived. Several cases also check that the key stays out of errors and logs.
 */
using System.Diagnostics;
using System.Text;
using TankArena.Frontend;
using TankArena.Platform.Core;
using TankArena.Platform.Services;
using TankArena.Platform.UI;

namespace TankArena.Tests.Frontend;

/// <summary>The real HTTP request object against a loopback server, alone and behind the country lookup.</summary>
public class WebRequestTests
{
    private const string Good = """{"results":[{"formatted_address":"Toronto, ON, Canada"}],"status":"OK"}""";
    // The slow server never answers in time: a short time-out keeps that case quick, while every other
    // reply gets the game's own generous one, so a loaded test machine still answers in time.
    private static readonly TimeSpan ShortTimeout = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan NormalTimeout = HttpWebRequests.DefaultTimeout;

    private static TimeSpan TimeoutFor(string kind) => kind == "slow" ? ShortTimeout : NormalTimeout;

    /// <summary>
    /// Polls until the request is done, for at most 10 seconds of real time, and hands the same
    /// request back so that calls can be chained.
    /// </summary>
    private static WebRequest Finish(WebRequest request)
    {
        var clock = Stopwatch.StartNew();
        while (!request.IsDone && clock.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(5);
        Assert.True(request.IsDone, "the request never finished");
        return request;
    }

    /// <summary>
    /// The 30-second delay outlasts the short time-out and the waits in these tests, so the good
    /// answer is not what ends the request. The token cuts the delay short.
    /// </summary>
    private static Func<System.Net.Sockets.NetworkStream, CancellationToken, Task> Slow => async (stream, token) =>
    {
        await Task.Delay(TimeSpan.FromSeconds(30), token);
        await LoopbackServer.Answer(200, Good)(stream, token);
    };

    /// <summary>
    /// Sends a body past the client's limit. With announced set, the head states the size and the
    /// client can refuse early; without it, the client has to count what arrives. Whole 64 KiB
    /// chunks are sent until the size is reached: for a limit of 65536 bytes the size would be
    /// 65546, which takes two chunks.
    /// </summary>
    private static Func<System.Net.Sockets.NetworkStream, CancellationToken, Task> Oversized(bool announced) => async (stream, token) =>
    {
        int size = HttpWebRequests.DefaultMaxBodyBytes + 10;
        await LoopbackServer.Write(stream, LoopbackServer.Head(200, "application/json", announced ? size : null), token);
        var chunk = Encoding.ASCII.GetBytes(new string(' ', 64 * 1024));
        for (int sent = 0; sent < size; sent += chunk.Length) await stream.WriteAsync(chunk, token);
    };

    /// <summary>
    /// Each row holds a name, the server's reply and a piece of the expected error. Null means
    /// success: a malformed body also counts, since the request reports on the transport and leaves
    /// parsing to its caller.
    /// </summary>
    public static TheoryData<string, Func<System.Net.Sockets.NetworkStream, CancellationToken, Task>, string?> Replies => new()
    {
        { "good", LoopbackServer.Answer(200, Good), null },
        { "malformed body", LoopbackServer.Answer(200, "{\"results\": [ oops"), null },
        { "server error", LoopbackServer.Answer(500, "{}"), "HTTP 500" },
        { "redirect", (s, t) => LoopbackServer.Write(s, LoopbackServer.Head(302, "text/plain", 0, "Location: http://example.com/\r\n"), t), "redirect" },
        { "announced oversize", Oversized(announced: true), "larger than" },
        { "streamed oversize", Oversized(announced: false), "larger than" },
        { "slow", Slow, "timed out" },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void A_loopback_round_trip_reports_each_kind_of_reply(string kind, Func<System.Net.Sockets.NetworkStream, CancellationToken, Task> reply, string? error)
    {
        using var server = new LoopbackServer(reply);
        using var web = new HttpWebRequests(TimeoutFor(kind));
        var clock = Stopwatch.StartNew();
        using var request = Finish(web.Get(new Uri(server.Origin + "/maps/api/geocode/json?latlng=1%2C2&key=SECRET")));
        if (error is null)
        {
            Assert.True(request.Error is null, $"{kind}: {request.Error}");
            Assert.Equal(200, request.StatusCode);
        }
        else
        {
            // The message must name the cause yet contain neither the key from the query nor the
            // server address.
            Assert.Contains(error, request.Error);
            Assert.DoesNotContain("SECRET", request.Error);
            Assert.DoesNotContain("127.0.0.1", request.Error);
        }
        // Allows three seconds beyond the one-second time-out, far below the 30 seconds the server
        // would take.
        if (kind == "slow") Assert.True(clock.Elapsed < ShortTimeout + TimeSpan.FromSeconds(3), $"the time-out took {clock.Elapsed}");
        // The escaped comma must arrive still escaped, and Single fails if the request was sent
        // twice.
        Assert.Equal("/maps/api/geocode/json?latlng=1%2C2&key=SECRET", Assert.Single(server.Targets));
    }

    /// <summary>
    /// Each row breaks a different rule: plain HTTP to a host other than loopback, a scheme that is
    /// refused even on loopback, and credentials inside the address.
    /// </summary>
    [Theory]
    [InlineData("http://example.com/x", "plain HTTP")]
    [InlineData("ftp://127.0.0.1/x", "scheme")]
    [InlineData("https://user:pw@example.com/x", "user name")]
    public void Addresses_off_HTTPS_fail_at_once_without_a_connection(string address, string reason)
    {
        using var web = new HttpWebRequests();
        var request = web.Get(new Uri(address));
        // Checked straight after Get with no waiting, so the refusal has to be immediate.
        Assert.True(request.IsDone);
        Assert.Contains(reason, request.Error);
    }

    [Fact]
    public void Releasing_a_running_request_cancels_it()
    {
        using var server = new LoopbackServer(Slow);
        using var web = new HttpWebRequests(TimeSpan.FromSeconds(10));
        var request = web.Get(new Uri(server.Origin + "/"));
        // Gives the request a moment to get under way, so that Dispose meets one still running.
        Thread.Sleep(100);
        request.Dispose();
        // Completion and error are read after Dispose, so both must remain readable on a released
        // request. The 10-second time-out is too far off to be the cause of the ending.
        Finish(request);
        Assert.Equal("cancelled", request.Error);
    }

    [Theory]
    [InlineData("good", "Canada")]
    [InlineData("malformed", "Unknown")]
    [InlineData("oversized", "Unknown")]
    [InlineData("slow", "Unknown")]
    [InlineData("error", "Unknown")]
    public void The_country_lookup_over_real_HTTP_shows_the_country_or_keeps_the_label(string kind, string shown)
    {
        var reply = kind switch
        {
            "good" => LoopbackServer.Answer(200, Good),
            "malformed" => LoopbackServer.Answer(200, "<html>busy</html>", "text/html"),
            "oversized" => Oversized(announced: false),
            "slow" => Slow,
            _ => LoopbackServer.Answer(403, """{"error_message":"The provided API key is invalid."}"""),
        };
        using var server = new LoopbackServer(reply);
        using var web = new HttpWebRequests(TimeoutFor(kind));
        var host = new HeadlessHost(frameSeconds: 0.05f);
        var settings = UserSettings.FromValues(new Dictionary<string, string> { ["latitude"] = "43.65107", ["longitude"] = "-79.347015" });
        host.World.Services.Set<ILocationService>(new SettingsLocationService(settings, host.Log));
        host.World.Services.Set<IWebRequests>(web);
        var label = host.World.CreateObject("Country").AddComponent(new Label { Text = "Unknown" });
        // Created detached so that the key, host and label are set, and the services registered,
        // before Spawn puts the lookup into the world.
        var obj = host.World.CreateDetached("Location");
        var lookup = obj.AddComponent(new ReverseGeolocation { GoogleAPIKey = "SECRET-KEY", GeocodingHost = server.Origin, country_txxt = label });
        host.World.Spawn(obj);

        var clock = Stopwatch.StartNew();
        // No routine waits before the lookup has begun, so the count alone could end the loop too
        // early; a recorded target shows that the request went out. The short sleep gives the real
        // network time between simulated frames.
        while ((server.Targets.IsEmpty || host.World.Routines.WaitingCount > 0) && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            host.Step();
            Thread.Sleep(2);
        }
        Assert.Equal(0, host.World.Routines.WaitingCount);
        Assert.Equal(shown, label.Text);
        // The longitude -79.347015 is sent with five decimals as -79.34702, and the comma between
        // the coordinates is escaped.
        Assert.Equal("/maps/api/geocode/json?latlng=43.65107%2C-79.34702&key=SECRET-KEY", Assert.Single(server.Targets));
        // On failure the stored country stays empty while the label keeps its earlier text,
        // "Unknown".
        Assert.Equal(shown == "Canada" ? "Canada" : "", lookup.countryLocation);
        Assert.DoesNotContain(host.Log.Entries, e => e.Message.Contains("SECRET"));
    }
}
