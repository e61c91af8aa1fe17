/*
 * Runs HttpWebRequests against a small server on the same machine and checks how each outcome is
 * reported. Get returns at once with a request that finishes in the background; callers poll
 * IsDone, then read Error, which is null on success, and StatusCode. Time limits run on a fake
 * clock that moves only when a test advances it, while the waits for the server or for the end of
 * a request use real time.
 */
using System.Diagnostics;
using System.Text;
using Microsoft.Extensions.Time.Testing;
using TankArena.Platform.Services;
using TankArena.Tests.Support;
using static TankArena.Tests.Support.LoopbackReplies;

namespace TankArena.Platform.Tests.Services;

/// <summary>The real HTTP request object against a loopback server.</summary>
public class WebRequestTests
{
    /// <summary>
    /// Polls for at most ten real seconds, so a request that hangs fails the test instead of
    /// blocking the run. IsDone must be true before Error and StatusCode are read.
    /// </summary>
    private static WebRequest Finish(WebRequest request)
    {
        var clock = Stopwatch.StartNew();
        while (!request.IsDone && clock.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(5);
        Assert.True(request.IsDone, "the request never finished");
        return request;
    }

    /// <summary>
    /// The last value is a piece of the expected error, or null for success. A malformed body
    /// counts as success because this layer delivers the body and does not parse it.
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
        // The time limit runs on the test's clock: no reply can time out on a busy machine, and the slow one's
        // minute passes at once, when the server has the request.
        var clock = new FakeTimeProvider();
        using var web = new HttpWebRequests(TimeSpan.FromMinutes(1), clock: clock);
        var running = web.Get(new Uri(server.Origin + "/maps/api/geocode/json?latlng=1%2C2&key=SECRET"));
        if (kind == "slow")
        {
            // The clock may move only after the server has the request; otherwise the time limit
            // could strike before anything arrived, and the check for a single target at the end
            // would fail.
            Assert.True(SpinWait.SpinUntil(() => !server.Targets.IsEmpty, TimeSpan.FromSeconds(10)), "the server never saw the request");
            Assert.False(running.IsDone);
            clock.Advance(web.Timeout);
        }
        using var request = Finish(running);
        if (error is null)
        {
            Assert.True(request.Error is null, $"{kind}: {request.Error}");
            Assert.Equal(200, request.StatusCode);
        }
        else
        {
            Assert.Contains(error, request.Error);
            Assert.DoesNotContain("SECRET", request.Error);
            Assert.DoesNotContain("127.0.0.1", request.Error);
        }
        // Exactly one request arrived, with its escaped comma and its key unchanged; the key is
        // kept out of the error text only.
        Assert.Equal("/maps/api/geocode/json?latlng=1%2C2&key=SECRET", Assert.Single(server.Targets));
    }

    [Theory]
    [InlineData("http://example.com/x", "plain HTTP")]
    [InlineData("ftp://127.0.0.1/x", "scheme")]
    [InlineData("https://user:pw@example.com/x", "user name")]
    public void Addresses_off_HTTPS_fail_at_once_without_a_connection(string address, string reason)
    {
        using var web = new HttpWebRequests();
        var request = web.Get(new Uri(address));
        // Checked straight after Get with no wait, so the refusal must come from looking at the
        // address alone. Plain HTTP is refused here for an outside host, while the loopback tests
        // use it freely.
        Assert.True(request.IsDone);
        Assert.Contains(reason, request.Error);
    }

    [Fact]
    public void Releasing_a_running_request_cancels_it()
    {
        using var server = new LoopbackServer(Slow);
        // Nobody advances this clock, so the time limit cannot end the request and only Dispose
        // can.
        using var web = new HttpWebRequests(TimeSpan.FromSeconds(10), clock: new FakeTimeProvider());
        var request = web.Get(new Uri(server.Origin + "/"));
        Assert.True(SpinWait.SpinUntil(() => !server.Targets.IsEmpty, TimeSpan.FromSeconds(10)), "the server never saw the request");
        request.Dispose();
        // Cancelling may take a moment, so the test waits again; IsDone and Error must stay
        // readable after Dispose.
        Finish(request);
        Assert.Equal("cancelled", request.Error);
    }
}
