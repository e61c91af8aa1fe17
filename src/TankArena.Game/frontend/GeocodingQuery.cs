using System.Globalization;
using TankArena.Platform.Services;

namespace TankArena.Frontend;

/// <summary>
/// The reverse-geocoding request: GET {origin}/maps/api/geocode/json?latlng=LAT,LON&amp;key=KEY. The origin
/// comes from a setting and may choose only scheme, host and port; the path is fixed here and every query
/// value is URL-encoded, so no setting or coordinate can change the request's shape.
/// </summary>
public static class GeocodingQuery
{
    public const string Path = "/maps/api/geocode/json";

    /// <summary>The setting naming the service's origin.</summary>
    public const string HostSetting = "geocoding_host";

    /// <summary>The setting holding the access key (never logged).</summary>
    public const string KeySetting = "google_api_key";

    /// <summary>A coordinate as the general text of a 32-bit float, at most 7 significant digits, never in exponent form.</summary>
    public static string FormatCoordinate(float degrees)
    {
        if (!float.IsFinite(degrees)) return "0";
        string text = degrees.ToString("G7", CultureInfo.InvariantCulture);
        if (!text.Contains('E')) return text;
        return ((decimal)double.Parse(text, CultureInfo.InvariantCulture)).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The origin named by the host setting: a bare host ("maps.example.com", HTTPS) or scheme://host[:port].
    /// Anything with a path, query, fragment or user name is refused with the reason.
    /// </summary>
    public static bool TryParseOrigin(string? host, out Uri origin, out string problem)
    {
        origin = null!;
        problem = "";
        if (string.IsNullOrWhiteSpace(host)) { problem = "no geocoding host is set"; return false; }
        string text = host.Trim();
        if (text.Any(char.IsWhiteSpace)) { problem = "the geocoding host holds blanks"; return false; }
        if (!text.Contains("://", StringComparison.Ordinal)) text = "https://" + text;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri)) { problem = "the geocoding host is not a host name"; return false; }
        if (uri.AbsolutePath != "/" || uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0)
        {
            problem = "the geocoding host may name only scheme, host and port";
            return false;
        }
        if (!HttpWebRequests.IsAllowed(uri, out var refused)) { problem = "the geocoding host is refused: " + refused; return false; }
        origin = new Uri(uri.GetLeftPart(UriPartial.Authority));
        return true;
    }

    /// <summary>The request address, or null with the reason (which never holds the key).</summary>
    public static Uri? Build(string? host, string latitude, string longitude, string? key, out string problem)
    {
        if (!TryParseOrigin(host, out var origin, out problem)) return null;
        if (string.IsNullOrWhiteSpace(key)) { problem = "no geocoding access key is set"; return null; }
        string query = "latlng=" + Uri.EscapeDataString(latitude + "," + longitude) + "&key=" + Uri.EscapeDataString(key.Trim());
        return new UriBuilder(origin) { Path = Path, Query = query }.Uri;
    }
}
