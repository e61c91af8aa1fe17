using TankArena.Platform.Core;

namespace TankArena.Profile;

/// <summary>Reading a stored list index that a hand-edited or older profile may have put outside the list.</summary>
public static class ProfileIndex
{
    /// <summary><paramref name="value"/> if it indexes a list of <paramref name="count"/>, else 0 with a warning naming the key.</summary>
    public static int Clamp(World world, string key, int value, int count)
    {
        if (value >= 0 && value < count) return value;
        world.Log.Warning($"Stored {key} {value} is outside the {count} entries of its list; using 0.");
        return 0;
    }
}
