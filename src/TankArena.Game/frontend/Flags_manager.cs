using TankArena.Platform.Core;
using TankArena.Platform.UI;
using TankArena.Profile;

namespace TankArena.Frontend;

/// <summary>
/// The flag screen: shows the chosen flag, steps through the list (wrapping round), and stores the choice
/// as "player_flag_index" when the screen is left, writing the profile to disk then, or when the game quits on it
/// (the window closed). A first visit shows flag 28 and stores it only on leaving.
/// </summary>
public sealed class Flags_manager : Component
{
    public const int DefaultFlag = 28;

    /// <summary>The flag pictures by flag index; the battle's list, in the same order.</summary>
    public Sprite[] flags = Array.Empty<Sprite>();

    public Image target_flag = null!;

    private int m_Selection;
    private bool m_Shown;

    public int Selection => m_Selection;

    protected override void OnStart()
    {
        if (flags.Length <= DefaultFlag)
            World.Log.Error($"The flag screen has {flags.Length} flags; the default flag {DefaultFlag} needs at least {DefaultFlag + 1}.");
        var prefs = World.Preferences;
        int chosen = prefs.HasKey(ProfileKeys.PlayerFlagIndex) ? prefs.GetInt(ProfileKeys.PlayerFlagIndex, 0) : DefaultFlag;
        Select(ProfileIndex.Clamp(World, ProfileKeys.PlayerFlagIndex, chosen, flags.Length));
        m_Shown = true;
    }

    // Leaving for another scene destroys the screen; quitting does not, so the choice is also stored when the game
    // quits (before the profile's last save).
    protected override void OnEnabled() => World.BeforeQuit += StoreChoice;

    protected override void OnDisabled() => World.BeforeQuit -= StoreChoice;

    protected override void OnDestroyed()
    {
        StoreChoice();
        World.Preferences.Save();
    }

    private void StoreChoice()
    {
        // Gone before it ever showed a flag, the screen has no choice to store.
        if (!m_Shown) return;
        var prefs = World.Preferences;
        // Quitting and then tearing the scene down would store it twice; once is news enough.
        if (prefs.HasKey(ProfileKeys.PlayerFlagIndex) && prefs.GetInt(ProfileKeys.PlayerFlagIndex, -1) == m_Selection) return;
        prefs.SetInt(ProfileKeys.PlayerFlagIndex, m_Selection);
        World.Log.Info($"Player flag index {m_Selection}.");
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
