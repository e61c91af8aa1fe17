namespace TankArena.Frontend;

/// <summary>Interstitial advertisements. The desktop build has none ready, so the offer returns at once.</summary>
public static class ads_manager
{
    public static void showInter() { }
}
