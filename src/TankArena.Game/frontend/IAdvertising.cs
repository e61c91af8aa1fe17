namespace TankArena.Frontend;

/// <summary>The settings record an advertising SDK is given before it starts.</summary>
public sealed record AdvertConfiguration
{
    /// <summary>Ask the player for consent (the privacy dialog) before any advert is personalised.</summary>
    public bool UserPrivacyDialog { get; init; }
}

/// <summary>
/// An advertising SDK with interstitial adverts, as the game uses it: configure, initialise, ask whether an
/// interstitial is ready, show it. Showing returns at once; the SDK runs the advert in its own way.
/// </summary>
public interface IAdvertising
{
    void Configure(AdvertConfiguration configuration);

    void Initialize();

    bool IsInterstitialReady { get; }

    void ShowInterstitial();
}
