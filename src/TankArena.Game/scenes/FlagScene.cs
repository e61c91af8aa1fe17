/*
 * Builds the flag screen as detached object trees and spawns each into the given world. Build
 * makes the camera and backdrop, then the canvas of widgets, then the object that holds the flag
 * manager and its helpers, and last the country lookup. That order matters because later pieces
 * take references to earlier ones: the manager needs the flag image, the arrow components need the
 * manager, and the key handler needs both arrow components. Arrange is handed to the canvas's
 * ResizeLayout and places six of the widgets from the room's size. The class itself holds only
 * constants and a fixed size.
 */
using TankArena.Frontend;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Services;
using TankArena.Platform.UI;
using TankArena.Scenes.Content;

namespace TankArena.Scenes;

/// <summary>
/// The flag screen: the chosen flag large in a frame, its name and place in the list, arrows either side
/// that repeat while held, the country the device is in (when the player has given a location in the
/// settings), Back and the crown balance. The flags are the battle's list, in the battle's order.
/// </summary>
public static class FlagScene
{
    public const int Index = 3;
    public const string Name = "Flags";

    /// <summary>What the country label says until a lookup finds the country.</summary>
    public const string UnknownCountry = "Unknown";

    /// <summary>
    /// Equals the height FrontendStyle.TopBar gives its bar; change both together, or Arrange
    /// leaves the wrong room under the bar.
    /// </summary>
    private const float TopBarHeight = 104f;

    /// <summary>The top of the bottom row (the location card and the hint), from the bottom edge.</summary>
    private const float BottomRowTop = 136f;

    /// <summary>
    /// The frame at scale 1. It must match the size given to the "Frame" panel in Build, since
    /// Arrange works out the scale and the arrow positions from it.
    /// </summary>
    private static readonly Vec2 FrameSize = new(520f, 356f);

    /// <summary>
    /// Prev and Next are the arrow buttons' slots, not their faces, so moving one carries its face
    /// and shadow together.
    /// </summary>
    private sealed record FlagWidgets(RectTransform Shadow, RectTransform Frame, RectTransform Name, RectTransform Count, RectTransform Prev, RectTransform Next);

    /// <summary>
    /// Stacks the count, the name and the framed flag between the bottom row and the top bar, the frame as large as
    /// the height left allows (never larger than drawn), with the arrows either side of it.
    /// </summary>
    private static void Arrange(Vec2 room, FlagWidgets w)
    {
        // Heights below are measured up from the bottom edge, while these widgets are anchored at
        // the centre, so half the room is subtracted when each is placed.
        float half = room.Y / 2f;
        float countMiddle = BottomRowTop + 18f;
        float nameMiddle = countMiddle + 46f;
        float frameBottom = nameMiddle + 40f;
        // With a room 720 high, frameBottom is 240 and (720 - 104 - 20 - 240) / 356 gives exactly
        // 1. At 600 it gives about 0.66. Below roughly 471 the 0.3 floor holds, and the frame
        // starts to eat into the 20-unit gap under the bar.
        float scale = Math.Clamp((room.Y - TopBarHeight - 20f - frameBottom) / FrameSize.Y, 0.3f, 1f);
        float frameMiddle = frameBottom + FrameSize.Y * scale / 2f;
        w.Count.AnchoredPosition = new Vec2(0f, countMiddle - half);
        w.Name.AnchoredPosition = new Vec2(0f, nameMiddle - half);
        w.Name.SizeDelta = new Vec2(MathF.Min(700f, room.X - 48f), w.Name.SizeDelta.Y);
        w.Frame.AnchoredPosition = new Vec2(0f, frameMiddle - half);
        w.Shadow.AnchoredPosition = new Vec2(0f, frameMiddle - 10f * scale - half);
        var scaled = new Vec3(scale, scale, 1f);
        w.Frame.Transform.LocalScale = scaled;
        w.Shadow.Transform.LocalScale = scaled;
        // The arrows keep their 112 size at every scale, so 90 past the frame's edge leaves a
        // steady gap of 34 between frame and arrow.
        float arrowX = FrameSize.X * scale / 2f + 90f;
        w.Prev.AnchoredPosition = new Vec2(-arrowX, frameMiddle - half);
        w.Next.AnchoredPosition = new Vec2(arrowX, frameMiddle - half);
    }

    public static void Build(World world)
    {
        world.Spawn(FrontendStyle.ShowroomCamera(world, "FlagCamera", new Vec3(0f, 2f, -10f), Vec3.Zero).Owner);

        var backdrop = UiBuild.ScreenCanvas(world, "FlagBackdrop", sortOrder: -10);
        var gradient = UiBuild.Stretch(world, "Gradient", backdrop.Transform).Owner.AddComponent<Image>();
        gradient.Sprite = Sprite.VerticalGradient(64, Shapes.Hex(0x26405C), Shapes.Hex(0x0E1823));
        gradient.RaycastTarget = false;
        world.Spawn(backdrop.Owner);

        var canvas = UiBuild.ScreenCanvas(world, "FlagCanvas");
        canvas.MinimumSize = UiBuild.ScreenRoom;
        var root = canvas.Transform;
        // The Back button spans 28 to 188 from the left, so a title starting at 214 clears it by
        // 26.
        FrontendStyle.TopBar(world, root, "FLAGS", titleX: 214f);
        var back = FrontendStyle.BigButton(world, root, "BackButton", new Vec2(0f, 1f), new Vec2(0f, 1f), new Vec2(28f, -20f), new Vec2(160f, 64f), "BACK", FrontendStyle.Slate, 28f);
        var crowns = FrontendStyle.CrownPill(world, root, new Vec2(1f, 1f), new Vec2(1f, 1f), new Vec2(-28f, -16f));

        var shadow = UiBuild.Panel(world, "FrameShadow", root, Vec2.Half, Vec2.Half, new Vec2(0f, 32f), new Vec2(532f, 364f), Shapes.Hex(0x000000, 0.35f), Sprite.RoundedRect(64, 64, 22));
        var frame = UiBuild.Panel(world, "Frame", root, Vec2.Half, Vec2.Half, new Vec2(0f, 42f), new Vec2(520f, 356f), Shapes.Hex(0x0B1520), Sprite.RoundedRect(64, 64, 20));
        UiBuild.Panel(world, "FlagEdge", frame.Transform, Vec2.Half, Vec2.Half, Vec2.Zero, new Vec2(486f, 326f), Shapes.Hex(0xFFFFFF, 0.35f));
        // A child of the frame, so it shrinks with it. At 480 × 320 it leaves a 3-unit border of
        // the 486 × 326 edge panel showing all round.
        var flag = UiBuild.Panel(world, "TargetFlag", frame.Transform, Vec2.Half, Vec2.Half, Vec2.Zero, new Vec2(480f, 320f), Color.White);
        var flagName = UiBuild.Label(world, "FlagName", root, Vec2.Half, Vec2.Half, new Vec2(0f, -186f), new Vec2(700f, 64f), 50f, TextAlign.Center, Color.White, "");
        flagName.FontStyle = FontStyle.Bold;
        flagName.ShadowColor = FrontendStyle.TextShadow;
        flagName.ShadowOffset = new Vec2(3f, -3f);
        flagName.RichText = false;
        FrontendStyle.FitOneLine(flagName, 20f);
        var flagCount = UiBuild.Label(world, "FlagCount", root, Vec2.Half, Vec2.Half, new Vec2(0f, -232f), new Vec2(300f, 32f), 24f, TextAlign.Center, FrontendStyle.Muted, "");

        var left = FrontendStyle.ArrowButton(world, root, "PrevFlag", Vec2.Half, new Vec2(-352f, 42f), right: false, size: 112f);
        var right = FrontendStyle.ArrowButton(world, root, "NextFlag", Vec2.Half, new Vec2(352f, 42f), right: true, size: 112f);
        UiBuild.Label(world, "HoldHint", root, new Vec2(1f, 0f), new Vec2(1f, 0f), new Vec2(-36f, 36f), new Vec2(420f, 30f), 20f, TextAlign.Right, FrontendStyle.Muted,
            "Hold an arrow to flip through quickly");

        // The card's top is at 28 + 96 = 124, which is 12 under BottomRowTop; a taller card needs
        // that constant raised too.
        var place = UiBuild.Panel(world, "LocationCard", root, new Vec2(0f, 0f), new Vec2(0f, 0f), new Vec2(36f, 28f), new Vec2(420f, 96f),
            FrontendStyle.Card, Sprite.RoundedRect(64, 64, 22)).Transform;
        FrontendStyle.SmallCaps(world, place, "CountryHeader", new Vec2(0f, 1f), new Vec2(0f, 1f), new Vec2(22f, -12f), 380f, "YOU ARE PLAYING FROM");
        var country = UiBuild.Label(world, "Country", place, new Vec2(0f, 0f), new Vec2(0f, 0f), new Vec2(22f, 10f), new Vec2(380f, 48f), 34f, TextAlign.Left, Color.White, UnknownCountry);
        country.FontStyle = FontStyle.Bold;
        country.Wrap = false;
        country.AutoShrink = true;
        country.Ellipsis = true;
        country.RichText = false; // the text comes from a web service: shown as written, never as markup
        // The frame, name, count and arrow positions given above are only starting values; Arrange
        // overwrites them when it runs.
        canvas.Owner.AddComponent<ResizeLayout>().Arrange = room => Arrange(room, new FlagWidgets(
            shadow.RectTransform!, frame.RectTransform!, flagName.RectTransform!, flagCount.RectTransform!, FrontendStyle.SlotOf(left), FrontendStyle.SlotOf(right)));
        world.Spawn(canvas.Owner);
        canvas.DefaultSelection = right;
        canvas.ShortcutArrows = NavigationDirections.Horizontal;

        var flagsObject = world.CreateDetached("Flags");
        var manager = flagsObject.AddComponent(new Flags_manager { flags = FlagSprites.All, target_flag = flag });
        // Names and FlagSprites.All both follow FlagDesigns.All in table order, so one index picks
        // a matching picture and name.
        flagsObject.AddComponent(new FlagCaption { m_Flags = manager, m_Names = FlagDesigns.All.Select(d => d.Name).ToArray(), m_Name = flagName, m_Count = flagCount });
        flagsObject.AddComponent(new CrownCounter { m_Text = crowns });
        world.Spawn(flagsObject);

        var leftArrow = left.Owner.AddComponent(new button_flags { fm = manager, isright_btn = false });
        var rightArrow = right.Owner.AddComponent(new button_flags { fm = manager, isright_btn = true });
        // Press and release are wired separately, rather than through Clicked, so the arrow
        // component can tell how long it is held.
        left.PointerDown += leftArrow.OnPointerDown;
        left.PointerUp += leftArrow.OnPointerUp;
        right.PointerDown += rightArrow.OnPointerDown;
        right.PointerUp += rightArrow.OnPointerUp;
        // Added after the arrow components exist, because the keys work through the same two
        // objects as the pointer. Leaving by key goes to the same scene as the Back button.
        flagsObject.AddComponent(new FlagKeys { m_Left = leftArrow, m_Right = rightArrow, m_BackScene = GameScenes.MenuName });
        back.Clicked += _ => world.Scenes.Load(GameScenes.MenuName);

        // Both fallbacks keep null out of the lookup: a world without settings uses the empty set,
        // and a missing key becomes an empty string.
        var settings = world.Services.Get<UserSettings>() ?? UserSettings.Empty;
        var lookup = world.CreateDetached("Location");
        lookup.AddComponent(new ReverseGeolocation
        {
            GoogleAPIKey = settings.Get(GeocodingQuery.KeySetting) ?? "",
            GeocodingHost = settings.Get(GeocodingQuery.HostSetting) ?? "",
            country_txxt = country,
        });
        world.Spawn(lookup);

        FrontendStyle.MusicPlayer(world);
    }
}
