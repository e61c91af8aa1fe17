namespace TankArena.Frontend;

/// <summary>
/// The desktop build carries no advertising SDK: it accepts the configuration and the start, and never has
/// an interstitial ready, so offers of an advert return at once.
/// </summary>
public sealed class DesktopAdvertising : IAdvertising
{
    public AdvertConfiguration? Configuration { get; private set; }

    public bool IsInitialized { get; private set; }

    public bool IsInterstitialReady => false;

    public void Configure(AdvertConfiguration configuration) =>
        Configuration = configuration ?? throw new ArgumentNullException(nameof(configuration));

    public void Initialize() => IsInitialized = true;

    /// <summary>Nothing to show; callers ask <see cref="IsInterstitialReady"/> first.</summary>
    public void ShowInterstitial() { }
}
