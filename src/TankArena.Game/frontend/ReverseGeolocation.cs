using System.Collections;
using TankArena.Platform.Core;
using TankArena.Platform.Services;
using TankArena.Platform.UI;

namespace TankArena.Frontend;

/// <summary>
/// Shows the country the device is in: once per scene load it reads the location (waiting up to 20 s for
/// the service to start), asks the geocoding service for the address of that point and shows the part after
/// the address's last comma, cleaned for a one-line label. Every failure leaves the label as it was; only a
/// failed location service and a country that needed cleaning are logged. The access key is never logged.
/// </summary>
public sealed class ReverseGeolocation : Component
{
    public const string LocationFailedMessage = "Unable to determine device location";
    public const int StartWaitSeconds = 20;
    private static readonly Wait OneSecond = new(1f);

    /// <summary>The access key sent with every request; the scene fills it from the settings.</summary>
    public string GoogleAPIKey = "";

    /// <summary>Where the geocoding service is (a setting): a host name or scheme://host[:port].</summary>
    public string GeocodingHost = "";

    public string latitude = "";
    public string longitude = "";
    public string countryLocation = "";
    public Label country_txxt = null!;

    private WebRequest? _request;

    protected override void OnStart() => StartRoutine(Lookup());

    // Leaving the screen mid-request: release it (which cancels it) rather than leave it running.
    protected override void OnDestroyed()
    {
        _request?.Dispose();
        _request = null;
    }

    private IEnumerator Lookup()
    {
        var location = World.Services.Get<ILocationService>();
        if (location is null || !location.IsEnabledByUser) yield break;

        location.Start();
        int countdown = StartWaitSeconds;
        while (location.Status == LocationStatus.Initializing && countdown > 0)
        {
            yield return OneSecond;
            countdown--;
        }
        if (countdown < 1) yield break;
        if (location.Status == LocationStatus.Failed)
        {
            World.Log.Warning(LocationFailedMessage);
            yield break;
        }

        var fix = location.LastFix;
        longitude = GeocodingQuery.FormatCoordinate(fix.Longitude);
        latitude = GeocodingQuery.FormatCoordinate(fix.Latitude);
        location.Stop();

        var web = World.Services.Get<IWebRequests>();
        var uri = GeocodingQuery.Build(GeocodingHost, latitude, longitude, GoogleAPIKey, out var problem);
        if (web is null || uri is null)
        {
            World.Log.Info($"The country lookup is not set up ({(web is null ? "no web requests" : problem)}); the country label stays as it is.");
            yield break;
        }

        _request = web.Get(uri);
        yield return _request;
        var request = _request;
        _request = null;
        if (request is null) yield break;
        using (request)
        {
            if (request.Error is not null) yield break;
            var address = GeocodingResponse.FirstFormattedAddress(request.Text);
            if (address is null) yield break;
            string country = GeocodingResponse.CountryOf(address);
            countryLocation = GeocodingResponse.CleanCountry(country);
            if (countryLocation != country.Trim())
                World.Log.Warning($"The geocoding reply's country ({country.Length} characters) had control or direction characters, runs of blanks or more than {GeocodingResponse.MaxCountryLength} characters; it is shown cleaned.");
            country_txxt.Text = countryLocation;
        }
    }
}
