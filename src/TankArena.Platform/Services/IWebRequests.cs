namespace TankArena.Platform.Services;

/// <summary>Starts web requests; each finishes in the background (see <see cref="WebRequest"/>).</summary>
public interface IWebRequests
{
    /// <summary>Starts a GET of <paramref name="uri"/>. Never throws: a refused address gives a request that has already failed.</summary>
    WebRequest Get(Uri uri);
}
