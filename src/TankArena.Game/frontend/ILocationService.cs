namespace TankArena.Frontend;

public enum LocationStatus
{
    /// <summary>Not started, or stopped.</summary>
    Stopped,
    /// <summary>Started and still looking for a first fix.</summary>
    Initializing,
    /// <summary>A fix is available in <see cref="ILocationService.LastFix"/>.</summary>
    Running,
    /// <summary>Started but no location can be had.</summary>
    Failed,
}

/// <summary>A position in degrees: latitude north positive, longitude east positive.</summary>
public readonly record struct LocationFix(float Latitude, float Longitude);

/// <summary>The device's location service, as a phone offers it: the user's switch, start, status, last fix, stop.</summary>
public interface ILocationService
{
    /// <summary>The user has allowed the game to know where the device is.</summary>
    bool IsEnabledByUser { get; }

    LocationStatus Status { get; }

    /// <summary>The last fix; meaningful while <see cref="Status"/> is Running.</summary>
    LocationFix LastFix { get; }

    void Start();

    void Stop();
}
