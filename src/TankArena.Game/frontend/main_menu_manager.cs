using TankArena.Platform.Core;
using TankArena.Platform.UI;
using TankArena.Profile;
using TankArena.Scenes;

namespace TankArena.Frontend;

/// <summary>
/// The main menu screen: shows the stored tank and name, starts the match, loads the other front-end
/// scenes by name, quits, and stores the typed name when the menu goes away by any route: another scene, the
/// exit button or the window closing.
/// </summary>
public sealed class main_menu_manager : Component
{
    public Label tank_name = null!;
    public InputField Name_inputField = null!;

    /// <summary>One preview per tank index; the scene builds them inactive.</summary>
    public SceneObject[] tanks = Array.Empty<SceneObject>();

    protected override void OnStart()
    {
        if (tanks.Length == 0)
        {
            World.Log.Error("The main menu has no tank previews.");
            return;
        }
        var prefs = World.Preferences;
        int id = ProfileIndex.Clamp(World, ProfileKeys.TankId, prefs.GetInt(ProfileKeys.TankId, 0), tanks.Length);
        tanks[id].SetActive(true);
        tank_name.Text = tanks[id].Name;
        string stored = prefs.GetString(ProfileKeys.PlayerName, "");
        if (stored.Length > 0) Name_inputField.Text = stored;
    }

    // Leaving for another scene destroys the menu; quitting does not, so the menu also stores the name when
    // the game quits (before the profile's last save).
    protected override void OnEnabled() => World.BeforeQuit += StoreName;

    protected override void OnDisabled() => World.BeforeQuit -= StoreName;

    protected override void OnDestroyed() => StoreName();

    private void StoreName() => PlayerNames.Store(World, Name_inputField?.Text);

    public void playgame() => World.Scenes.Load(GameScenes.BattleIndex);

    public void load_scene(string name) => World.Scenes.Load(name);

    public void exit() => World.Quit();
}
