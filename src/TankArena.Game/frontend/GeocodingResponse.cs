using System.Text.Json;
using TankArena.Platform.UI;

namespace TankArena.Frontend;

/// <summary>Reading the geocoding reply: the first result's "formatted_address", and the country at its end.</summary>
public static class GeocodingResponse
{
    /// <summary>
    /// "results"[0]."formatted_address" of a JSON object, or null when the body is not JSON, not an object,
    /// has no non-empty "results" array, or its first result has no text "formatted_address" (or one with
    /// half a surrogate pair escaped in it, which cannot be read as text).
    /// </summary>
    public static string? FirstFormattedAddress(string? body)
    {
        if (string.IsNullOrEmpty(body)) return null;
        try
        {
            using var doc = JsonDocument.Parse(body);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            if (!root.TryGetProperty("results", out var results) || results.ValueKind != JsonValueKind.Array || results.GetArrayLength() == 0) return null;
            var first = results[0];
            if (first.ValueKind != JsonValueKind.Object) return null;
            if (!first.TryGetProperty("formatted_address", out var address) || address.ValueKind != JsonValueKind.String) return null;
            return address.GetString();
        }
        catch (JsonException)
        {
            return null;
        }
        catch (InvalidOperationException)
        {
            // A string escape that is half a surrogate pair ("\uD800") is well-formed JSON but no text.
            return null;
        }
    }

    /// <summary>
    /// The text from two characters after the last comma ("Toronto, ON, Canada" gives "Canada"). Without a
    /// comma it starts at the second character; when nothing follows the comma and its blank it is empty.
    /// </summary>
    public static string CountryOf(string address)
    {
        int start = address.LastIndexOf(',') + 2;
        return start <= address.Length ? address[start..] : string.Empty;
    }

    /// <summary>The most characters the country label shows; a longer reply is cut (the label shrinks its text to fit up to here).</summary>
    public const int MaxCountryLength = 48;

    /// <summary>
    /// The country as the one-line label shows it: the reply is the web service's text, so control and
    /// direction characters go, blanks collapse and it is cut to <see cref="MaxCountryLength"/> characters.
    /// Tag brackets stay: the label shows markup as written.
    /// </summary>
    public static string CleanCountry(string? country) => SingleLineText.Clean(country, MaxCountryLength);
}
