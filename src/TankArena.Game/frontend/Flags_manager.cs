using TankArena.Platform.Core;
using TankArena.Platform.UI;
using TankArena.Profile;

namespace TankArena.Frontend;

/// <summary>
/// The flag screen: shows the chosen flag, steps through the list (wrapping round), and stores the choice
/// as "player_flag_index" when the screen is left, writing the profile to disk then. A first visit shows
/// flag 28 and stores it only on leaving.
/// </summary>
public sealed class Flags_manager : Component
{
    public const int DefaultFlag = 28;

    /// <summary>The flag pictures by flag index; the battle's list, in the same order.</summary>
    public Sprite[] flags = Array.Empty<Sprite>();

    public Image target_flag = null!;

    private int m_Selection;

    public int Selection => m_Selection;

    protected override void OnStart()
    {
        if (flags.Length <= DefaultFlag)
            World.Log.Error($"The flag screen has {flags.Length} flags; the default flag {DefaultFlag} needs at least {DefaultFlag + 1}.");
        var prefs = World.Preferences;
        int chosen = prefs.HasKey(ProfileKeys.PlayerFlagIndex) ? prefs.GetInt(ProfileKeys.PlayerFlagIndex, 0) : DefaultFlag;
        Select(ProfileIndex.Clamp(World, ProfileKeys.PlayerFlagIndex, chosen, flags.Length));
    }

    protected override void OnDestroyed()
    {
        var prefs = World.Preferences;
        prefs.SetInt(ProfileKeys.PlayerFlagIndex, m_Selection);
        World.Log.Info($"Player flag index {m_Selection}.");
        prefs.Save();
    }

    public void SelectNext()
    {
        int n = flags.Length;
        if (n > 0) Select((m_Selection + 1) % n);
    }

    public void SelectPrev()
    {
        int n = flags.Length;
        if (n > 0) Select(((m_Selection - 1) % n + n) % n);
    }

    private void Select(int index)
    {
        m_Selection = index;
        if (index >= 0 && index < flags.Length) target_flag.Sprite = flags[index];
    }
}
