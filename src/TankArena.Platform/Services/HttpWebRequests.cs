using System.Net;

namespace TankArena.Platform.Services;

/// <summary>
/// Web requests over <see cref="HttpClient"/>, kept safe for a game that talks to outside services: HTTPS only,
/// except plain HTTP to this machine (for tests); no address with user names or passwords in it; redirects not
/// followed (one could lead off HTTPS); the whole request, body included, ends after <see cref="Timeout"/>;
/// a body above <see cref="MaxBodyBytes"/> is refused while it arrives, not after. Failures are reported on
/// the request without its address. The time limit runs on the given clock (the system's unless a test gives
/// its own), so a test of a server that never answers need not wait it out.
/// </summary>
public sealed class HttpWebRequests : IWebRequests, IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);
    public const int DefaultMaxBodyBytes = 1024 * 1024;

    private readonly HttpClient _client;
    private readonly TimeProvider _clock;

    public HttpWebRequests(TimeSpan? timeout = null, int maxBodyBytes = DefaultMaxBodyBytes, TimeProvider? clock = null)
    {
        _clock = clock ?? TimeProvider.System;
        Timeout = timeout is { } t && t > TimeSpan.Zero ? t : DefaultTimeout;
        MaxBodyBytes = maxBodyBytes > 0 ? maxBodyBytes : DefaultMaxBodyBytes;
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            UseCookies = false,
            // Connecting is timed on the real clock by the sockets; the request's own limit (on the given clock) covers the rest.
            ConnectTimeout = Timeout,
            AutomaticDecompression = DecompressionMethods.None,
        };
        // The per-request cancellation carries the timeout, so it also covers reading the body.
        _client = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    public TimeSpan Timeout { get; }

    public int MaxBodyBytes { get; }

    /// <summary>Whether this class sends a request to <paramref name="uri"/> at all; otherwise <paramref name="reason"/> says why not.</summary>
    public static bool IsAllowed(Uri uri, out string reason)
    {
        reason = "";
        if (!uri.IsAbsoluteUri) { reason = "the address is not absolute"; return false; }
        if (uri.UserInfo.Length > 0) { reason = "the address carries a user name or password"; return false; }
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        if (uri.Scheme == Uri.UriSchemeHttp && IsLoopback(uri)) return true;
        reason = uri.Scheme == Uri.UriSchemeHttp ? "plain HTTP is only allowed to this machine" : $"the scheme '{uri.Scheme}' is not HTTPS";
        return false;
    }

    private static bool IsLoopback(Uri uri)
    {
        if (string.Equals(uri.IdnHost, "localhost", StringComparison.OrdinalIgnoreCase)) return true;
        return IPAddress.TryParse(uri.IdnHost, out var address) && IPAddress.IsLoopback(address);
    }

    public WebRequest Get(Uri uri)
    {
        ArgumentNullException.ThrowIfNull(uri);
        if (!IsAllowed(uri, out var reason)) return WebRequest.Failed("refused: " + reason);
        var cancel = new CancellationTokenSource(Timeout, _clock);
        var request = new WebRequest(cancel);
        var token = cancel.Token;
        _ = Task.Run(() => RunAsync(uri, request, token), CancellationToken.None);
        return request;
    }

    private async Task RunAsync(Uri uri, WebRequest request, CancellationToken token)
    {
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (status is >= 300 and < 400) { request.Fail($"redirect ({status}) not followed", status); return; }
            if (!response.IsSuccessStatusCode) { request.Fail($"HTTP {status}", status); return; }
            if (response.Content.Headers.ContentLength > MaxBodyBytes) { request.Fail($"the body is larger than {MaxBodyBytes} bytes", status); return; }

            await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            var body = new MemoryStream();
            var chunk = new byte[16 * 1024];
            while (true)
            {
                int read = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
                if (read == 0) break;
                if (body.Length + read > MaxBodyBytes) { request.Fail($"the body is larger than {MaxBodyBytes} bytes", status); return; }
                body.Write(chunk, 0, read);
            }
            request.Complete(status, DecodeUtf8(body.GetBuffer().AsSpan(0, (int)body.Length)));
        }
        catch (OperationCanceledException)
        {
            request.Fail(request.IsDisposed ? "cancelled" : $"timed out after {Timeout.TotalSeconds:0.###} s");
        }
        catch (HttpRequestException e)
        {
            request.Fail($"the connection failed ({e.HttpRequestError})");
        }
        catch (Exception e)
        {
            // The background edge: whatever went wrong, the request must settle or its routine waits forever.
            request.Fail($"the request failed ({e.GetType().Name})");
        }
    }

    // JSON travels as UTF-8; a byte-order mark in front is dropped, broken bytes become U+FFFD.
    private static string DecodeUtf8(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) bytes = bytes[3..];
        return System.Text.Encoding.UTF8.GetString(bytes);
    }

    public void Dispose() => _client.Dispose();
}
