/*
 * Accepts connections on a background task and serves each on a task of its own, one request per
 * connection. Serve reads the request head, queues its target in Targets and hands the stream to
 * the Reply delegate, which writes the whole answer; Answer, Head and Write are the pieces for
 * building such a delegate. One cancellation token, cancelled by Dispose, reaches the accept loop,
 * the reads and the replies.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TankArena.Tests.Support;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 at a free port, answering every request with what <see cref="Reply"/>
/// writes to the connection (raw bytes, so a test can send anything: slow, oversized, broken). It records
/// the request targets it saw.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so the real number is known only after Start.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();

    public LoopbackServer(Func<NetworkStream, CancellationToken, Task> reply)
    {
        Reply = reply;
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }
    public string Origin => $"http://127.0.0.1:{Port}";
    public Func<NetworkStream, CancellationToken, Task> Reply { get; }
    public ConcurrentQueue<string> Targets { get; } = new();

    public static Func<NetworkStream, CancellationToken, Task> Answer(int status, string body, string contentType = "application/json") =>
        (stream, token) => Write(stream, Head(status, contentType, Encoding.UTF8.GetByteCount(body)) + body, token);

    /// <summary>
    /// A null length leaves Content-Length out, so the client finds the end of the body by the
    /// connection closing. Text in extra must bring its own line ending.
    /// </summary>
    public static string Head(int status, string contentType, long? length, string extra = "") =>
        $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Other")}\r\nContent-Type: {contentType}\r\n" +
        (length is long n ? $"Content-Length: {n}\r\n" : "") + extra + "Connection: close\r\n\r\n";

    public static Task Write(NetworkStream stream, string text, CancellationToken token) =>
        stream.WriteAsync(Encoding.UTF8.GetBytes(text), token).AsTask();

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancellation and a stopped listener both surface here as exceptions, and either ends
            // the loop.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = new StringBuilder();
                var buffer = new byte[1];
                // Reading stops right at the blank line, so a request body stays unread; a head
                // that reaches 16,384 characters is answered as it stands.
                while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && head.Length < 16_384)
                {
                    if (await stream.ReadAsync(buffer, _stop.Token) == 0) return;
                    head.Append((char)buffer[0]);
                }
                var requestLine = head.ToString().Split("\r\n")[0].Split(' ');
                // "GET /a?b=1 HTTP/1.1" queues "/a?b=1". This happens before the reply, so a
                // request that later times out is still recorded.
                if (requestLine.Length > 1) Targets.Enqueue(requestLine[1]);
                await Reply(stream, _stop.Token);
                await stream.FlushAsync(_stop.Token);
            }
            catch (Exception)
            {
                // The client went away (a timeout or a refused body): nothing to answer.
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
