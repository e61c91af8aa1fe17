using TankArena.Platform.Core;
using TankArena.Platform.UI;
using TankArena.Profile;
using TankArena.Scenes;

namespace TankArena.Frontend;

/// <summary>
/// The tank chooser: previous and next step through the previews (wrapping round), every choice is stored
/// as "tankId" at once, and play and exit store the typed name before the battle loads or the game quits.
/// The menu gives away nothing the shop sells: play with a tank the profile does not own opens the shop on
/// that tank instead of starting a match.
/// </summary>
public sealed class MenuHandler : Component
{
    public SceneObject[] m_TankPreviews = Array.Empty<SceneObject>();
    public string[] m_TankNames = Array.Empty<string>();
    public Label m_TankName = null!;
    public InputField Name_inputField = null!;

    /// <summary>Shop prices by tank index; with <see cref="m_OwnedFromStart"/> the shop's terms (empty: every tank is owned).</summary>
    public int[] m_Prices = Array.Empty<int>();

    /// <summary>Tanks the shop gives from the start, by tank index.</summary>
    public bool[] m_OwnedFromStart = Array.Empty<bool>();

    /// <summary>The scene PLAY opens for a tank not owned.</summary>
    public string m_ShopScene = "";

    private int m_Selection;

    /// <summary>The index of the preview now shown.</summary>
    public int Selection => m_Selection;

    protected override void OnEnabled()
    {
        if (m_TankPreviews.Length == 0 || m_TankNames.Length != m_TankPreviews.Length)
        {
            World.Log.Error($"The tank chooser has {m_TankPreviews.Length} previews and {m_TankNames.Length} names; it needs one name per preview.");
            return;
        }
        foreach (var preview in m_TankPreviews) preview.SetActive(false);
        var prefs = World.Preferences;
        int index = prefs.HasKey(ProfileKeys.TankId)
            ? ProfileIndex.Clamp(World, ProfileKeys.TankId, prefs.GetInt(ProfileKeys.TankId, 0), m_TankPreviews.Length)
            : 0;
        Select(index);
        string stored = prefs.GetString(ProfileKeys.PlayerName, "");
        if (stored.Length > 0) Name_inputField.Text = stored;
    }

    public void SelectNext()
    {
        int n = m_TankPreviews.Length;
        if (n > 0) Select((m_Selection + 1) % n);
    }

    public void SelectPrev()
    {
        int n = m_TankPreviews.Length;
        if (n > 0) Select(((m_Selection - 1) % n + n) % n);
    }

    public void PlayPressed()
    {
        PlayerNames.Store(World, Name_inputField.Text);
        if (IsOwned(m_Selection))
        {
            World.Scenes.Load(GameScenes.BattleIndex);
            return;
        }
        ShopLanding.Of(World).Request(m_Selection);
        World.Scenes.Load(m_ShopScene);
    }

    /// <summary>Whether the profile owns tank <paramref name="index"/> (always, for a chooser without shop terms).</summary>
    public bool IsOwned(int index) =>
        m_OwnedFromStart.Length == 0 || TankOwnership.IsOwned(World.Preferences, index, index < m_OwnedFromStart.Length && m_OwnedFromStart[index]);

    /// <summary>The shop price of tank <paramref name="index"/>, 0 when the chooser has none.</summary>
    public int PriceOf(int index) => index >= 0 && index < m_Prices.Length ? m_Prices[index] : 0;

    public void ExitPressed()
    {
        PlayerNames.Store(World, Name_inputField.Text);
        World.Quit();
    }

    public void CreditsPressed() { }

    private void Select(int index)
    {
        m_TankPreviews[m_Selection].SetActive(false);
        m_Selection = index;
        m_TankPreviews[index].SetActive(true);
        m_TankName.Text = m_TankNames[index];
        World.Preferences.SetInt(ProfileKeys.TankId, index);
    }
}
