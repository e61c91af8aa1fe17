using System.Globalization;
using TankArena.Platform.Services;

namespace TankArena.Frontend;

/// <summary>
/// The desktop's location service: a computer has no positioning hardware, so the location is whatever the
/// user put in the settings "latitude" and "longitude" (degrees). With neither set the service counts as not
/// enabled by the user, which is the default. A missing half or a value that is not a coordinate makes the
/// start fail, with a warning that names the setting (not its value: a location is private).
/// </summary>
public sealed class SettingsLocationService : ILocationService
{
    public const string LatitudeKey = "latitude";
    public const string LongitudeKey = "longitude";

    private readonly UserSettings _settings;
    private readonly EngineLog _log;

    public SettingsLocationService(UserSettings settings, EngineLog log)
    {
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _log = log ?? throw new ArgumentNullException(nameof(log));
    }

    public bool IsEnabledByUser => _settings.Has(LatitudeKey) || _settings.Has(LongitudeKey);

    public LocationStatus Status { get; private set; } = LocationStatus.Stopped;

    public LocationFix LastFix { get; private set; }

    public void Start()
    {
        if (!IsEnabledByUser)
        {
            Status = LocationStatus.Failed;
            return;
        }
        bool latitudeOk = TryRead(LatitudeKey, 90f, out float latitude);
        bool longitudeOk = TryRead(LongitudeKey, 180f, out float longitude);
        if (!latitudeOk || !longitudeOk)
        {
            Status = LocationStatus.Failed;
            return;
        }
        LastFix = new LocationFix(latitude, longitude);
        Status = LocationStatus.Running;
    }

    public void Stop() => Status = LocationStatus.Stopped;

    private bool TryRead(string key, float limit, out float value)
    {
        value = 0f;
        string? text = _settings.Get(key);
        if (text is null)
        {
            _log.Warning($"The location setting '{key}' is missing; both latitude and longitude are needed.");
            return false;
        }
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) || !float.IsFinite(value) || MathF.Abs(value) > limit)
        {
            _log.Warning($"The location setting '{key}' is not a number of degrees between -{limit} and {limit}.");
            return false;
        }
        return true;
    }
}
