/*
 * Runs the country lookup from configured coordinates to the label on screen, with a loopback
 * server playing the geocoding service. Each case picks one server reply, then steps the world
 * until the request has arrived and no routine is waiting. Only the good reply may change the
 * label; the others must end the routine and leave the text as it was.
 */
using System.Diagnostics;
using Microsoft.Extensions.Time.Testing;
using TankArena.Frontend;
using TankArena.Platform.Core;
using TankArena.Platform.Services;
using TankArena.Platform.UI;
using TankArena.Tests.Support;
using static TankArena.Tests.Support.LoopbackReplies;

namespace TankArena.Game.Tests.Frontend;

/// <summary>The country lookup behind the real HTTP request object, against a loopback server.</summary>
public class GeolocationHttpTests
{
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
        // The request time limit runs on this fake clock, so the slow case needs no real waiting
        // and the others cannot time out by it.
        var time = new FakeTimeProvider();
        using var web = new HttpWebRequests(clock: time);
        var host = new HeadlessHost(frameSeconds: 0.05f);
        var settings = UserSettings.FromValues(new Dictionary<string, string> { ["latitude"] = "43.65107", ["longitude"] = "-79.347015" });
        host.World.Services.Set<ILocationService>(new SettingsLocationService(settings, host.Log));
        host.World.Services.Set<IWebRequests>(web);
        var label = host.World.CreateObject("Country").AddComponent(new Label { Text = "Unknown" });
        var obj = host.World.CreateDetached("Location");
        var lookup = obj.AddComponent(new ReverseGeolocation { GoogleAPIKey = "SECRET-KEY", GeocodingHost = server.Origin, country_txxt = label });
        host.World.Spawn(obj);

        var clock = Stopwatch.StartNew();
        // Both conditions are needed: before the request is sent there may be no waiting routine,
        // and once it has arrived the reply must still be handled. The real ten-second limit stops
        // a stuck lookup from hanging the run.
        while ((server.Targets.IsEmpty || host.World.Routines.WaitingCount > 0) && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            // The slow server never answers: once it has the request, the time limit passes on the test's clock.
            if (kind == "slow" && !server.Targets.IsEmpty) time.Advance(web.Timeout);
            host.Step();
            Thread.Sleep(2);
        }
        // Tells a finished lookup from a loop that merely ran out of time.
        Assert.Equal(0, host.World.Routines.WaitingCount);
        Assert.Equal(shown, label.Text);
        // Exactly one request is allowed, so a retry fails too. The comma is escaped as %2C and
        // the longitude goes out as -79.34702.
        Assert.Equal("/maps/api/geocode/json?latlng=43.65107%2C-79.34702&key=SECRET-KEY", Assert.Single(server.Targets));
        Assert.Equal(shown == "Canada" ? "Canada" : "", lookup.countryLocation);
        // The key travels in the query string, so logging the full address would expose it.
        Assert.DoesNotContain(host.Log.Entries, e => e.Message.Contains("SECRET"));
    }
}
