using TankArena.Platform.Core;
using TankArena.Platform.UI;
using TankArena.Profile;
using TankArena.Scenes;

namespace TankArena.Frontend;

/// <summary>
/// The tank chooser: previous and next step through the previews (wrapping round), every choice is stored
/// as "tankId" at once, and play and exit store the typed name before the battle loads or the game quits.
/// </summary>
public sealed class MenuHandler : Component
{
    public SceneObject[] m_TankPreviews = Array.Empty<SceneObject>();
    public string[] m_TankNames = Array.Empty<string>();
    public Label m_TankName = null!;
    public InputField Name_inputField = null!;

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
        World.Scenes.Load(GameScenes.BattleIndex);
    }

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
