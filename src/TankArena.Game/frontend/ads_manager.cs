using TankArena.Platform.Core;

namespace TankArena.Frontend;

/// <summary>
/// Interstitial advertisements through the world's advertising service: before its first frame it hands the
/// SDK its configuration (with the privacy dialog) and starts it; <see cref="showInter(World)"/> shows an
/// interstitial if one is ready and otherwise returns at once. The desktop service never has one ready.
/// </summary>
public sealed class ads_manager : Component
{
    protected override void OnStart()
    {
        var ads = World.Services.Get<IAdvertising>();
        if (ads is null) return;
        ads.Configure(new AdvertConfiguration { UserPrivacyDialog = true });
        ads.Initialize();
    }

    /// <summary>Shows an interstitial if the SDK has one ready; never waits for it to close.</summary>
    public static void showInter(World world)
    {
        var ads = world.Services.Get<IAdvertising>();
        if (ads is { IsInterstitialReady: true }) ads.ShowInterstitial();
    }
}
