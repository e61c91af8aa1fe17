/*
 * Builds the help page as a framed canvas with two half-width cards, one for the controls and one
 * for the arena. The controls text is assembled from the current bindings on each build, while the
 * arena text is a constant. Both cards are attached to the page before its canvas is spawned, and
 * the music player is added last.
 */
using System.Text;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.UI;
using TankArena.Settings;

namespace TankArena.Scenes;

/// <summary>
/// "How to play": the controls as they are bound now (keyboard, mouse, gamepad) beside what the arena holds
/// (the bonus, the crown and crowns, power-ups, crates, the hazard). Two columns fill the window under the bar and
/// their text shrinks to fit. The first launch opens it once, before the menu.
/// </summary>
public static class HelpScene
{
    public const int Index = 9;
    /// <summary>
    /// The menu's HOW TO PLAY button takes its target from this constant, so a rename here reaches
    /// it too.
    /// </summary>
    public const string Name = "Help";

    /// <summary>Set once the page has been shown, so the first launch's showing is the only one made for the player.</summary>
    public const string SeenKey = "help_seen";

    public static void Build(World world)
    {
        // Written on every build, so opening the page from the menu marks it as seen just as the
        // first launch does.
        world.Preferences.SetInt(SeenKey, 1);
        var (canvas, content, _) = PageFrame.Build(world, Name, "HOW TO PLAY");
        var bindings = GameSettingsService.BindingsOf(world);
        // The bindings become a plain string here, so a later rebinding appears only when the page
        // is built again.
        Column(world, content.Transform, "Controls", 0f, 0.5f, ControlsText(bindings));
        Column(world, content.Transform, "Arena", 0.5f, 1f, ArenaText);
        world.Spawn(canvas.Owner);
        FrontendStyle.MusicPlayer(world);
    }

    private static void Column(World world, Transform parent, string name, float from, float to, string text)
    {
        // The two fractions are horizontal anchors in the parent: 0 to 0.5 is the left half, 0.5
        // to 1 the right, both at full height.
        var cell = PageFrame.Cell(world, name + "Column", parent, new Vec2(from, 0f), new Vec2(to, 1f), 8f);
        var face = cell.Owner.AddComponent<Image>();
        face.Color = FrontendStyle.Card;
        face.Sprite = Sprite.RoundedRect(64, 64, 18);
        // The card is only a background, so it is kept out of pointer hits.
        face.RaycastTarget = false;
        PageFrame.Text(world, name + "Text", cell.Transform, 24f, TextAlign.TopLeft, Color.White, text, inset: 20f);
    }

    /// <summary>The controls, read from <paramref name="bindings"/> so a rebinding shows here.</summary>
    public static string ControlsText(InputBindings bindings)
    {
        // Each action's keys are turned into display names and joined by Names, so an action with
        // two keys lists both and an unbound one reads "(none)".
        string Keys(GameAction action) => Names(bindings.KeysFor(action).Select(KeyNames.Of));
        string Buttons(GameAction action) => Names(bindings.ButtonsFor(action).Select(ButtonNames.Of));
        var text = new StringBuilder();
        text.Append("<b><color=#FFC928>KEYBOARD</color></b>\n");
        text.Append("Drive: ").Append(Keys(GameAction.DriveUp)).Append(" up, ").Append(Keys(GameAction.DriveDown)).Append(" down, ")
            .Append(Keys(GameAction.DriveLeft)).Append(" left, ").Append(Keys(GameAction.DriveRight)).Append(" right\n");
        text.Append("Fire: ").Append(Keys(GameAction.Fire)).Append("   Pause: ").Append(Keys(GameAction.Pause)).Append('\n');
        // These screen keys are literals, not read from the bindings, so a change to them
        // elsewhere must be repeated here. The same goes for the gamepad's screen line and its
        // left stick below.
        text.Append("Screens: arrows or Tab move, Enter presses, Esc goes back. F3 frame rate, F11 full screen.\n\n");
        text.Append("<b><color=#FFC928>MOUSE</color></b>\n");
        text.Append("Hold the left button and drag to steer (the stick appears where you press); with touch controls on, hold FIRE to shoot. Click buttons on every screen.\n\n");
        text.Append("<b><color=#FFC928>GAMEPAD</color></b>\n");
        text.Append("Drive: left stick or ").Append(Buttons(GameAction.DriveUp)).Append(", ").Append(Buttons(GameAction.DriveDown)).Append(", ")
            .Append(Buttons(GameAction.DriveLeft)).Append(", ").Append(Buttons(GameAction.DriveRight)).Append('\n');
        text.Append("Fire: ").Append(Buttons(GameAction.Fire)).Append("   Pause: ").Append(Buttons(GameAction.Pause)).Append('\n');
        text.Append("Screens: d-pad moves, Pad A presses, Pad B goes back, LB/RB choose the tank.\n\n");
        text.Append("<color=#9DB2C8>Change any of these in SETTINGS, Controls.</color>");
        return text.ToString();
    }

    /// <summary>
    /// Nothing here is computed from the game's values; when a rule, a pickup or the hazard's place
    /// changes, this wording has to be edited by hand.
    /// </summary>
    public const string ArenaText =
        "<b><color=#FFC928>THE ROUND</color></b>\nScore by destroying tanks before the clock runs out; the highest score wins. Each kill makes the killer bigger, tougher and a level higher.\n\n"
        + "<b><color=#FFC928>BONUS</color></b>\nWhat your next kill is worth. It grows with your kills and as the round goes on; bringing down a tank whose bonus is high while yours is low pays far more.\n\n"
        + "<b><color=#FFC928>CROWNS</color></b>\nThe leader wears the gold crown. Every finished match earns you one crown, whoever wins; spend them in the SHOP on new tanks.\n\n"
        + "<b><color=#FFC928>CRATES AND POWER-UPS</color></b>\nSupply crates parachute in; drive over what they leave. MULTISHOT, +DAMAGE, +SPEED and PROTECTION last a while, BULLETS and MISSILES switch your weapon, gold coins add a point. Pickups vanish if left.\n\n"
        + "<b><color=#FFC928>HAZARD</color></b>\nThe red square west of the centre block costs health while you stand in it, and a death there is nobody's kill.";

    /// <summary>
    /// Joins names for display: "A" and "D" give "A / D", a single name stands alone, and an empty
    /// sequence gives "(none)" rather than a blank after the label.
    /// </summary>
    private static string Names(IEnumerable<string> names)
    {
        // The callers pass lazy queries; the list runs them once for both the count and the join.
        var list = names.ToList();
        return list.Count == 0 ? "(none)" : string.Join(" / ", list);
    }
}
