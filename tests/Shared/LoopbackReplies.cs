using System.Text;
using TankArena.Platform.Services;

namespace TankArena.Tests.Support;

/// <summary>Replies the loopback server plays in the web-request tests: a good answer, a slow one, an oversized one.</summary>
internal static class LoopbackReplies
{
    public const string Good = """{"results":[{"formatted_address":"Toronto, ON, Canada"}],"status":"OK"}""";

    /// <summary>Never answers in time: a test moves its own clock past the request's limit once the server has the request.</summary>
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
