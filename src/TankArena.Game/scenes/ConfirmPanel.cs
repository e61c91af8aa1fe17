using TankArena.Frontend;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.UI;

namespace TankArena.Scenes;

/// <summary>
/// The yes-or-no card over a screen: the screen dimmed behind it (the dim takes every pointer), a question, a hint
/// and two buttons, Cancel and the action. The card keeps its layout and shrinks evenly when the window has less
/// room than it needs.
/// </summary>
public static class ConfirmPanel
{
    public const string CanvasName = "ConfirmCanvas";
    public const string PanelName = "ConfirmPanel";
    public const string CardName = "ConfirmCard";
    public const string ConfirmButton = "ConfirmButton";
    public const string CancelButton = "CancelButton";

    /// <summary>Above every screen's own canvases and the pause card.</summary>
    public const int SortOrder = 60;

    public const string Hint = "Enter confirms · Esc cancels";

    private static readonly Vec2 CardSize = new(560f, 280f);
    private static readonly Vec2 ButtonSize = new(220f, 66f);

    /// <summary>Builds the dialog, closed, on a canvas of its own; <paramref name="runsWhilePaused"/> for one over the pause.</summary>
    public static ConfirmDialog Build(World world, bool runsWhilePaused = false)
    {
        var canvas = UiBuild.ScreenCanvas(world, CanvasName, SortOrder);
        canvas.Owner.RunsWhilePaused = runsWhilePaused;
        var panel = UiBuild.Stretch(world, PanelName, canvas.Transform);
        var dim = panel.Owner.AddComponent<Image>();
        dim.Color = Shapes.Hex(0x05090E, 0.7f);
        dim.RaycastTarget = true;

        var card = UiBuild.Panel(world, CardName, panel.Transform, Vec2.Half, Vec2.Half, Vec2.Zero, CardSize, Shapes.Hex(0x0C1622, 0.97f), Sprite.RoundedRect(64, 64, 22));
        var at = card.Transform;
        var question = UiBuild.Label(world, "Question", at, new Vec2(0.5f, 1f), new Vec2(0.5f, 1f), new Vec2(0f, -28f), new Vec2(CardSize.X - 56f, 100f), 36f,
            TextAlign.Center, Color.White);
        question.FontStyle = FontStyle.Bold;
        question.AutoShrink = true;
        var hint = UiBuild.Label(world, "Hint", at, new Vec2(0.5f, 1f), new Vec2(0.5f, 1f), new Vec2(0f, -132f), new Vec2(CardSize.X - 56f, 30f), 20f,
            TextAlign.Center, FrontendStyle.Muted, Hint);
        hint.Wrap = false;
        hint.AutoShrink = true;

        var cancel = FrontendStyle.BigButton(world, at, CancelButton, new Vec2(0.27f, 0f), new Vec2(0.5f, 0f), new Vec2(0f, 30f), ButtonSize, "Cancel", FrontendStyle.Slate, 30f);
        var confirm = FrontendStyle.BigButton(world, at, ConfirmButton, new Vec2(0.73f, 0f), new Vec2(0.5f, 0f), new Vec2(0f, 30f), ButtonSize, "", FrontendStyle.Red, 30f);
        var confirmCaption = confirm.Owner.FindInChildren("Caption")!.GetComponent<Label>()!;
        confirmCaption.AutoShrink = true;
        confirmCaption.Wrap = false;

        var dialog = canvas.Owner.AddComponent(new ConfirmDialog { m_Panel = panel.Owner, m_Question = question, m_ConfirmCaption = confirmCaption });
        canvas.Owner.AddComponent(new ShrinkToFit { m_Panel = card.Owner.GetComponent<RectTransform>()! });
        canvas.DefaultSelection = confirm;
        confirm.Clicked += _ => dialog.Confirm();
        cancel.Clicked += _ => dialog.Cancel();
        panel.Owner.SetActive(false);
        world.Spawn(canvas.Owner);
        return dialog;
    }
}
