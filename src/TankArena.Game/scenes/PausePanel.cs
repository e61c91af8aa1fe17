using TankArena.Match;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.UI;

namespace TankArena.Scenes;

/// <summary>
/// The pause screen of the battle: the frozen match dimmed behind a card with "Resume", "Settings" and
/// "Leave match", in the front end's look. Its canvas runs while the world is paused and sits above the
/// HUD, and the dimmed backdrop takes every pointer so nothing reaches the controls under it.
/// </summary>
public static class PausePanel
{
    public const string CanvasName = "PauseCanvas";
    public const string ResumeButton = "ResumeButton";
    public const string SettingsButton = "SettingsButton";
    public const string LeaveButton = "LeaveButton";
    /// <summary>
    /// Higher than the 20 used by the results canvas, so the pause screen is ordered over the
    /// results card too.
    /// </summary>
    public const int SortOrder = 30;

    private static readonly Vec2 ButtonSize = new(340f, 78f);

    /// <summary>The front end's card colour made opaque, so no HUD text (the key band, the centre message) reads through it.</summary>
    private static readonly Color CardColor = FrontendStyle.Card with { A = 1f };

    public static PauseController Build(World world, GameManager game)
    {
        var canvas = UiBuild.ScreenCanvas(world, CanvasName, SortOrder);
        canvas.MinimumSize = UiBuild.ScreenRoom;
        canvas.Owner.RunsWhilePaused = true;
        var root = canvas.Transform;

        var panel = UiBuild.Stretch(world, "PausePanel", root);
        var dim = panel.Owner.AddComponent<Image>();
        dim.Color = Shapes.Hex(0x05090E, 0.7f);
        dim.RaycastTarget = true;

        var card = UiBuild.Panel(world, "PauseCard", panel.Transform, Vec2.Half, Vec2.Half, Vec2.Zero, new Vec2(460f, 470f), CardColor, Sprite.RoundedRect(64, 64, 22));
        var title = UiBuild.Label(world, "Title", card.Transform, new Vec2(0.5f, 1f), new Vec2(0.5f, 1f), new Vec2(0f, -26f), new Vec2(420f, 70f), 54f,
            TextAlign.Center, FrontendStyle.Gold, "PAUSED");
        title.FontStyle = FontStyle.Bold;
        title.ShadowColor = FrontendStyle.TextShadow;
        title.ShadowOffset = new Vec2(3f, -3f);

        var resume = FrontendStyle.BigButton(world, card.Transform, ResumeButton, Vec2.Half, Vec2.Half, new Vec2(0f, 62f), ButtonSize, "Resume", FrontendStyle.Green, 36f);
        var settings = FrontendStyle.BigButton(world, card.Transform, SettingsButton, Vec2.Half, Vec2.Half, new Vec2(0f, -38f), ButtonSize, "Settings", FrontendStyle.Blue, 36f);
        var leave = FrontendStyle.BigButton(world, card.Transform, LeaveButton, Vec2.Half, Vec2.Half, new Vec2(0f, -138f), ButtonSize, "Leave match", FrontendStyle.Red, 36f);

        var hint = UiBuild.Label(world, "Hint", card.Transform, new Vec2(0.5f, 0f), new Vec2(0.5f, 0f), new Vec2(0f, 16f), new Vec2(420f, 30f), 20f,
            TextAlign.Center, FrontendStyle.Muted);

        var controller = canvas.Owner.AddComponent(new PauseController { m_Game = game, m_Panel = panel.Owner, m_Hint = hint, m_MenuScene = GameScenes.MenuIndex });
        resume.Clicked += _ => controller.Resume();
        settings.Clicked += _ => controller.ShowSettings();
        controller.OpenSettings = () =>
        {
            panel.Owner.SetActive(false);
            canvas.NavigatesItself = true; // the settings list has its own cursor
            SettingsPanel.OpenOverlay(world, canvas.Transform, () =>
            {
                canvas.NavigatesItself = false;
                panel.Owner.SetActive(true);
                controller.SettingsClosed();
            });
        };
        // Leaving loses the match, so it is asked about first; the card hides meanwhile so the pause key cannot resume under it.
        var confirm = ConfirmPanel.Build(world, runsWhilePaused: true);
        leave.Clicked += _ =>
        {
            if (!controller.IsOpen) return;
            panel.Owner.SetActive(false);
            confirm.Ask("Leave this match?\nIt will not count.", "Leave", controller.LeaveMatch, () =>
            {
                panel.Owner.SetActive(true);
                controller.OverlayClosed();
            });
        };
        panel.Owner.SetActive(false);
        world.Spawn(canvas.Owner);
        return controller;
    }
}
