using TankArena.Platform.Core;

namespace TankArena.Platform.Services;

/// <summary>
/// One web request as the game sees it: it finishes in the background, and a routine that yields it resumes
/// once <see cref="IsDone"/> is true. Then <see cref="Error"/> is null and <see cref="Text"/> holds the body,
/// or <see cref="Error"/> says what went wrong (never with the address, which may carry an access key).
/// Release it with <see cref="Dispose"/>, which also cancels it if it is still running. The first of
/// <see cref="Complete"/> and <see cref="Fail"/> settles it; later calls are ignored.
/// </summary>
public sealed class WebRequest : IPendingOperation, IDisposable
{
    private readonly object _gate = new();
    private CancellationTokenSource? _cancel;
    private volatile bool _done;
    private volatile bool _disposed;
    private int _statusCode;
    private string _text = string.Empty;
    private string? _error;

    /// <summary>A request that is still running; <paramref name="cancel"/> (if any) is cancelled on dispose and released when it settles.</summary>
    public WebRequest(CancellationTokenSource? cancel = null) => _cancel = cancel;

    public static WebRequest Completed(int statusCode, string text)
    {
        var request = new WebRequest();
        request.Complete(statusCode, text);
        return request;
    }

    public static WebRequest Failed(string error, int statusCode = 0)
    {
        var request = new WebRequest();
        request.Fail(error, statusCode);
        return request;
    }

    public bool IsDone => _done;

    public bool IsDisposed => _disposed;

    /// <summary>Null after success (and while running).</summary>
    public string? Error => _done ? _error : null;

    /// <summary>The response status, 0 when no response arrived.</summary>
    public int StatusCode => _done ? _statusCode : 0;

    /// <summary>The response body as text; empty until it succeeded.</summary>
    public string Text => _done ? _text : string.Empty;

    public void Complete(int statusCode, string text) => Settle(statusCode, text ?? string.Empty, null);

    public void Fail(string error, int statusCode = 0) => Settle(statusCode, string.Empty, string.IsNullOrEmpty(error) ? "failed" : error);

    private void Settle(int statusCode, string text, string? error)
    {
        lock (_gate)
        {
            if (_done) return;
            _statusCode = statusCode;
            _text = text;
            _error = error;
            _cancel?.Dispose();
            _cancel = null;
            // Written last: the game thread reads the results only after it sees this.
            _done = true;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _cancel?.Cancel();
        }
    }
}
