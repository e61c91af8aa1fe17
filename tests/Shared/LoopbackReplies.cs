using System.Text;
using TankArena.Platform.Services;

namespace TankArena.Tests.Support;

/// <summary>Replies the loopback server plays in the web-request tests: a good answer, a slow one, an oversized one.</summary>
internal static class LoopbackReplies
{
    public const string Good = """{"results":[{"formatted_address":"Toronto, ON, Canada"}],"status":"OK"}""";
    // The slow server never answers in time: a short time-out keeps that case quick, while every other
    // reply gets the game's own generous one, so a loaded test machine still answers in time. Short, but
    // not so short that a busy machine gives up before the server has even read the request (seen at 1 s
    // with all four test projects running at once).
    public static readonly TimeSpan ShortTimeout = TimeSpan.FromSeconds(4);
    public static readonly TimeSpan NormalTimeout = HttpWebRequests.DefaultTimeout;

    public static TimeSpan TimeoutFor(string kind) => kind == "slow" ? ShortTimeout : NormalTimeout;

    public static Func<System.Net.Sockets.NetworkStream, CancellationToken, Task> Slow => async (stream, token) =>
    {
        await Task.Delay(TimeSpan.FromSeconds(30), token);
        await LoopbackServer.Answer(200, Good)(stream, token);
    };

    public static Func<System.Net.Sockets.NetworkStream, CancellationToken, Task> Oversized(bool announced) => async (stream, token) =>
    {
        int size = HttpWebRequests.DefaultMaxBodyBytes + 10;
        await LoopbackServer.Write(stream, LoopbackServer.Head(200, "application/json", announced ? size : null), token);
        var chunk = Encoding.ASCII.GetBytes(new string(' ', 64 * 1024));
        for (int sent = 0; sent < size; sent += chunk.Length) await stream.WriteAsync(chunk, token);
    };
}
