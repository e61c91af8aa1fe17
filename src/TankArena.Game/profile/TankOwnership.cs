using TankArena.Platform.Storage;

namespace TankArena.Profile;

/// <summary>
/// Whether the profile owns a tank, as the shop decides it: a tank the shop gives from the start is owned,
/// any other only when its ownership key holds 1 (the shop rewrites every other value as 0 when it opens).
/// </summary>
public static class TankOwnership
{
    public static bool IsOwned(IPreferences prefs, int index, bool ownedFromStart) =>
        ownedFromStart || prefs.GetInt(ProfileKeys.Purchased(index), 0) == 1;
}
