using TankArena.Match;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.UI;
using TankArena.Presentation;
using TankArena.Tank;

namespace TankArena.Scenes;

/// <summary>The battle's screen overlay, laid out like a phone game: scoreboard top-left, clock top-centre, feed top-right, joystick and fire control at the bottom.</summary>
public static class BattleHud
{
    // Dense enough that coloured names read over a dark tank passing beneath, thin enough to see it there.
    private static readonly Color PanelColor = Shapes.Hex(0x0B1118, 0.72f);

    public static void Build(World world, GameManager game)
    {
        var canvas = UiBuild.ScreenCanvas(world, "HUD");
        var root = canvas.Transform;

        // Scoreboard.
        var board = UiBuild.Panel(world, "Scoreboard", root, new Vec2(0f, 1f), new Vec2(0f, 1f), new Vec2(16f, -16f), new Vec2(300f, 300f), PanelColor, Sprite.RoundedRect(64, 64, 14));
        game.m_ScoreboardTitleText = UiBuild.Label(world, "Title", board.Transform, new Vec2(0f, 1f), new Vec2(0f, 1f), new Vec2(14f, -8f), new Vec2(270f, 30f), 22f, TextAlign.Left, Shapes.Hex(0xFFD34D));
        game.m_ScoreboardRanksText = UiBuild.Label(world, "Ranks", board.Transform, new Vec2(0f, 1f), new Vec2(0f, 1f), new Vec2(14f, -42f), new Vec2(44f, 250f), 19f, TextAlign.TopLeft);
        game.m_ScoreboardNamesText = UiBuild.Label(world, "Names", board.Transform, new Vec2(0f, 1f), new Vec2(0f, 1f), new Vec2(58f, -42f), new Vec2(170f, 250f), 19f, TextAlign.TopLeft);
        game.m_ScoreboardScoresText = UiBuild.Label(world, "Scores", board.Transform, new Vec2(0f, 1f), new Vec2(0f, 1f), new Vec2(228f, -42f), new Vec2(58f, 250f), 19f, TextAlign.TopRight);
        // One row per tank in every column: a name too wide for its column ends in an ellipsis instead of wrapping.
        foreach (var column in new[] { game.m_ScoreboardRanksText, game.m_ScoreboardNamesText, game.m_ScoreboardScoresText })
        {
            column.Wrap = false;
            column.Ellipsis = true;
        }

        // Clock, bonus and power bar.
        game.m_TimeText = UiBuild.Label(world, "Time", root, new Vec2(0.5f, 1f), new Vec2(0.5f, 1f), new Vec2(0f, -12f), new Vec2(200f, 48f), 40f, TextAlign.Center);
        game.m_BonusText = UiBuild.Label(world, "Bonus", root, new Vec2(0.5f, 1f), new Vec2(0.5f, 1f), new Vec2(0f, -60f), new Vec2(260f, 30f), 24f, TextAlign.Center);
        BuildPowerBar(world, root, game);

        // Centre message and feed.
        game.m_MessageText = UiBuild.Label(world, "Message", root, new Vec2(0.5f, 0.76f), Vec2.Half, Vec2.Zero, new Vec2(900f, 120f), 44f, TextAlign.Center);
        game.m_FeedText = UiBuild.Label(world, "Feed", root, new Vec2(1f, 1f), new Vec2(1f, 1f), new Vec2(-16f, -16f), new Vec2(430f, 150f), 18f, TextAlign.TopRight);

        // Labels that sit straight on the arena floor get a soft shadow so they read on any colour.
        foreach (var label in new[] { game.m_TimeText, game.m_BonusText, game.m_MessageText, game.m_FeedText })
        {
            label.ShadowColor = Shapes.Hex(0x000000, 0.65f);
            label.ShadowOffset = new Vec2(2f, -2f);
        }

        var fireIcon = BuildFireControl(world, root, game);
        game.m_Joystick = BuildJoystick(world, root);

        // The touch controls show only to players who touch; the others get key hints at the start.
        var touch = canvas.Owner.AddComponent(new TouchControlsPresenter { m_Game = game, m_FireIcon = fireIcon });
        // A replay is watched, not played: its keys are the viewer's own, on the replay's badge.
        if (world.Services.Get<DriveAssignment>() is not { Source: DriveSource.Replay }) BuildKeyHints(world, root, game, touch);

        world.Spawn(canvas.Owner);
    }

    /// <summary>A dark band low in the middle with the keys (and, with a pad connected, the pad's buttons) to drive, fire and pause.</summary>
    private static void BuildKeyHints(World world, Transform root, GameManager game, TouchControlsPresenter touch)
    {
        var band = UiBuild.Panel(world, "KeyHints", root, new Vec2(0.5f, 0f), new Vec2(0.5f, 0f), new Vec2(0f, 60f), new Vec2(820f, 66f),
            Shapes.Hex(0x05090E, 0.78f), Sprite.RoundedRect(64, 64, 20));
        var keys = UiBuild.Label(world, "KeyHintsKeys", band.Transform, new Vec2(0.5f, 1f), new Vec2(0.5f, 1f), new Vec2(0f, -4f), new Vec2(800f, 58f), 30f, TextAlign.Center);
        var pad = UiBuild.Label(world, "KeyHintsPad", band.Transform, new Vec2(0.5f, 0f), new Vec2(0.5f, 0f), new Vec2(0f, 4f), new Vec2(800f, 58f), 30f, TextAlign.Center);
        foreach (var label in new[] { keys, pad })
        {
            label.FontStyle = FontStyle.Bold;
            label.Wrap = false;
        }
        band.Owner.AddComponent(new KeyHints { m_Game = game, m_Touch = touch, m_Band = band.Owner, m_Keys = keys, m_Pad = pad });
    }

    private static void BuildPowerBar(World world, Transform root, GameManager game)
    {
        var bar = UiBuild.Rect(world, "PowerBar", root, new Vec2(0.5f, 1f), new Vec2(0.5f, 1f), new Vec2(0f, -96f), new Vec2(64f, 64f));
        var background = bar.Owner.AddComponent<Image>();
        background.Color = Shapes.Hex(0xFFFFFF, 0.3f);
        background.RaycastTarget = false;
        var foreground = UiBuild.Panel(world, "Fill", bar.Transform, Vec2.Half, Vec2.Half, Vec2.Zero, new Vec2(64f, 64f), Color.White);
        foreground.Type = ImageType.Filled;
        foreground.FillMethod = FillMethod.Radial360;
        var slider = bar.Owner.AddComponent<Slider>();
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        slider.FillImage = foreground;
        slider.Interactable = false;
        game.m_PowerSlider = slider;
        game.m_PowerBG = background;
        game.m_PowerFG = foreground;
        game.m_PowerSprites = PowerIcons.All();
    }

    /// <summary>The fire area and its round button; returns the button's picture.</summary>
    private static SceneObject BuildFireControl(World world, Transform root, GameManager game)
    {
        // The whole right half fires while held; the round button shows where a thumb would go.
        var area = UiBuild.Rect(world, "FireArea", root, Vec2.Zero, Vec2.Zero, Vec2.Zero, Vec2.Zero);
        area.AnchorMin = new Vec2(0.5f, 0f);
        area.AnchorMax = new Vec2(1f, 0.78f);
        var hit = area.Owner.AddComponent<Image>();
        hit.Color = Color.Clear;
        hit.RaycastTarget = true;
        var control = area.Owner.AddComponent<Button>();
        control.Navigable = false; // a touch area, not a button to move the focus to
        control.PointerDown += e => game.PointerDown(e);
        control.PointerUp += e => game.PointerUp(e);
        game.m_FireButton = area.Owner;

        var icon = UiBuild.Panel(world, "FireIcon", area.Transform, new Vec2(1f, 0f), Vec2.Half, new Vec2(-120f, 120f), new Vec2(132f, 132f), Shapes.Hex(0xFF5A4E, 0.85f), Sprite.Circle(128));
        UiBuild.Label(world, "FireLabel", icon.Transform, Vec2.Half, Vec2.Half, Vec2.Zero, new Vec2(132f, 40f), 26f, TextAlign.Center, Color.White, "FIRE");
        return icon.Owner;
    }

    private static SceneObject BuildJoystick(World world, Transform root)
    {
        var back = UiBuild.Panel(world, "Joystick", root, Vec2.Zero, Vec2.Half, new Vec2(170f, 170f), new Vec2(180f, 180f), Shapes.Hex(0xFFFFFF, 0.35f), Sprite.Ring(128, 10));
        var center = UiBuild.Rect(world, "Center", back.Transform, Vec2.Half, Vec2.Half, Vec2.Zero, new Vec2(1f, 1f));
        var stick = UiBuild.Panel(world, "Stick", back.Transform, Vec2.Half, Vec2.Half, Vec2.Zero, new Vec2(64f, 64f), Shapes.Hex(0xFFFFFF, 0.8f), Sprite.Circle(128));
        back.Owner.AddComponent(new TouchJoystick { Radio = 60f, StickRect = stick.Owner.GetComponent<RectTransform>(), CenterReference = center });
        return back.Owner;
    }
}
