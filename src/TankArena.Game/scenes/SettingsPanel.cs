/*
 * Builds the settings screen in code and connects its controls to the live GameSettings. Build
 * creates a detached root, its SettingsPanelController, the top bar and a scrolling column, then
 * attaches the finished tree to the parent. Rows fills the column from the top down: Height tracks
 * the next free position and _row the next cursor row, so the order of calls decides both layout
 * and navigation. Controls register a SettingsPanelItem whose closures write the setting (Adjust,
 * Activate) or repaint from it (Refresh). OpenOverlay uses the same build with a solid backdrop
 * and destroys the panel when it closes.
 */
using System.Globalization;
using TankArena.Ai;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Rendering;
using TankArena.Platform.UI;
using TankArena.Settings;

namespace TankArena.Scenes;

/// <summary>
/// The settings screen's panel, built under any parent: the settings scene puts it on its canvas, and the
/// pause panel can open it over a paused match (<see cref="OpenOverlay"/>) without loading a scene, since its
/// root runs while the game is paused. A top bar with BACK and the title, then one scrolling column: Sound
/// (three volume sliders), Display (full screen, vertical sync, frame rate, interface scale, colour-blind
/// palette), Input (the touch controls' mode and the Controls table, two key and two pad slots per action,
/// with Reset to defaults) and Replays (recording on or off). Every change applies at once and is saved (see <see cref="SettingsPanelController"/>).
/// </summary>
public static class SettingsPanel
{
    public const string RootName = "SettingsPanel";
    public const string BackButtonName = "SettingsBackButton";
    /// <summary>
    /// The text the hint label starts with. The label is also handed to the controller through
    /// m_Hint.
    /// </summary>
    public const string IdleHint = "↑ ↓ choose   ← → change   Enter select   Esc back";

    /// <summary>
    /// The layout numbers are canvas units. A standard row takes 58 plus a gap of 8, so the next
    /// one starts 66 lower.
    /// </summary>
    private const float RowHeight = 58f;
    private const float RowGap = 8f;
    private const float SectionGap = 18f;
    /// <summary>
    /// Four cells with their gaps and the 16 unit margin take 4 * (128 + 10) + 16 = 568 units at
    /// the right of an action row. The action names must end before that.
    /// </summary>
    private const float CellWidth = 128f;
    private const float CellGap = 10f;
    private const float CellHeight = 40f;
    private const float ActionRowHeight = 52f;
    private const float ScrollbarRoom = 20f;

    /// <summary>Room on the left of the rows for the cursor's outline, which the column clips.</summary>
    private const float OutlineRoom = 4f;

    private static readonly Color RowColor = Shapes.Hex(0x15263A, 0.94f);
    private static readonly Color CellColor = Shapes.Hex(0x2A4058);
    private static readonly Color FocusColor = FrontendStyle.Gold;

    /// <summary>How much the backdrop darkens what is under it: the settings screen's own gradient shows through a little.</summary>
    private const float ScreenShade = 0.7f;

    /// <summary>Over a paused match nothing does: bright scoreboard and feed text would read through the bar and rows.</summary>
    public const float MatchShade = 1f;

    /// <summary>Where the key hint in the top bar starts, from the left edge (canvas units).</summary>
    private const float HintLeft = 500f;

    /// <summary>Builds the panel under <paramref name="parent"/>; BACK and Esc save and call <paramref name="onBack"/>. Returns the panel's root.</summary>
    public static SceneObject Build(World world, Transform parent, Action onBack) => Build(world, parent, onBack, ScreenShade);

    /// <summary>
    /// The shade is the backdrop's opacity, and it is all that differs between the scene's panel
    /// and the overlay.
    /// </summary>
    private static SceneObject Build(World world, Transform parent, Action onBack, float shade)
    {
        var settings = GameSettingsService.Of(world);
        // The root stays detached while its children are added, and joins the parent in the last
        // step, once the tree is complete.
        var root = world.CreateDetached(RootName);
        root.RunsWhilePaused = true;
        var rootRect = root.AddComponent<RectTransform>();
        rootRect.Stretch();

        var backdrop = UiBuild.Stretch(world, "Backdrop", root.Transform).Owner.AddComponent<Image>();
        backdrop.Color = Shapes.Hex(0x0B1520, shade);
        backdrop.RaycastTarget = true; // nothing under the panel takes a click meant for it

        // The controller must exist before the rows, because they register their items with it and
        // their handlers capture it. Its hint, scroll and column fields are filled in further
        // down, as those objects are made.
        var panel = root.AddComponent(new SettingsPanelController { m_Settings = settings, m_OnBack = onBack });

        var bar = FrontendStyle.TopBar(world, root.Transform, "SETTINGS", titleX: 214f);
        // The title ends where the key hint starts.
        var title = bar.Owner.FindChild("Title")!.GetComponent<RectTransform>()!;
        // The title fills the bar's height and runs from x = 214 to 500 - 12 = 488. The lookup
        // above relies on TopBar making a child named "Title" with a RectTransform; renaming it
        // there would cause a null reference here.
        title.SetAnchors(new Vec2(0f, 0f), new Vec2(0f, 1f));
        title.OffsetMin = new Vec2(214f, 7f);
        title.OffsetMax = new Vec2(HintLeft - 12f, -7f);
        var back = FrontendStyle.BigButton(world, root.Transform, BackButtonName, new Vec2(0f, 1f), new Vec2(0f, 1f), new Vec2(28f, -20f), new Vec2(160f, 64f), "BACK", FrontendStyle.Slate, 28f);
        back.Clicked += _ => panel.Back();
        var hint = UiBuild.Label(world, "Hint", root.Transform, new Vec2(1f, 1f), new Vec2(1f, 0.5f), new Vec2(-32f, -52f), new Vec2(620f, 40f), 20f,
            TextAlign.Right, FrontendStyle.Muted, IdleHint);
        // Between the title and the right edge, however narrow a large interface scale makes the screen.
        var hintRect = hint.Owner.GetComponent<RectTransform>()!;
        // Anchoring to both top corners lets the width follow the screen: on a canvas 1280 wide
        // the hint gets 1280 - 500 - 32 = 748 units. These offsets replace the fixed 620 by 40 box
        // given above.
        hintRect.SetAnchors(new Vec2(0f, 1f), new Vec2(1f, 1f));
        hintRect.OffsetMin = new Vec2(HintLeft, -72f);
        hintRect.OffsetMax = new Vec2(-32f, -32f);
        hint.Wrap = false;
        // Without wrapping, a hint too long for the remaining width has to shrink to stay on its
        // one line.
        hint.AutoShrink = true;
        panel.m_Hint = hint;

        var column = UiBuild.Rect(world, "Column", root.Transform, new Vec2(0.5f, 0f), new Vec2(0.5f, 0.5f), new Vec2(0f, -52f), new Vec2(SettingsPanelController.MaxColumnWidth, -136f));
        // The column keeps a fixed width but follows the screen's height. It is 136 shorter than
        // the root and centred 52 below the middle, which leaves 68 + 52 = 120 units free at the
        // top for the bar and 68 - 52 = 16 at the bottom.
        column.SetAnchors(new Vec2(0.5f, 0f), new Vec2(0.5f, 1f));
        column.SizeDelta = new Vec2(SettingsPanelController.MaxColumnWidth, -136f);
        column.AnchoredPosition = new Vec2(0f, -52f);
        var catcher = column.Owner.AddComponent<Image>();
        catcher.Color = Color.Clear;
        catcher.RaycastTarget = true; // drags between the rows scroll too
        column.Owner.AddComponent<RectMask>();
        var scroll = column.Owner.AddComponent<ScrollView>();
        panel.m_Scroll = scroll;
        panel.m_Column = column;

        var track = UiBuild.Panel(world, "ScrollTrack", column.Transform, new Vec2(1f, 0.5f), new Vec2(1f, 0.5f), Vec2.Zero, new Vec2(6f, 0f), FrontendStyle.Track, Sprite.RoundedRect(16, 16, 3));
        // Pins the track to the column's right edge over its whole height. It belongs to the
        // column and not to the content, so it stays put while the rows scroll.
        track.Owner.GetComponent<RectTransform>()!.SetAnchors(new Vec2(1f, 0f), new Vec2(1f, 1f));
        var thumb = UiBuild.Panel(world, "ScrollThumb", track.Transform, Vec2.Half, Vec2.Half, Vec2.Zero, Vec2.Zero, Shapes.Hex(0xFFFFFF, 0.45f), Sprite.RoundedRect(16, 16, 3));
        scroll.Thumb = thumb.Owner.GetComponent<RectTransform>();

        // The offset (4 - 20) / 2 = -8 goes with the width set after the rows, 24 less than the
        // column's. Together they leave 4 units at the left for the outline and 20 at the right
        // for the scrollbar. The pivot is at the top, so the content grows downwards.
        var content = UiBuild.Rect(world, "Content", column.Transform, new Vec2(0.5f, 1f), new Vec2(0.5f, 1f), new Vec2((OutlineRoom - ScrollbarRoom) / 2f, 0f), Vec2.Zero);
        content.SetAnchors(new Vec2(0f, 1f), new Vec2(1f, 1f));
        scroll.Content = content;

        // The calls below run in screen order. Moving one moves its row and also renumbers the
        // cursor rows after it.
        var rows = new Rows(world, content.Transform, panel);
        rows.Section("SOUND");
        // The getter and setter work on the settings object itself, so the panel holds no copy
        // that could go stale.
        rows.Volume("MasterVolume", "Master volume", () => settings.MasterVolume, v => settings.MasterVolume = v);
        rows.Volume("MusicVolume", "Music volume", () => settings.MusicVolume, v => settings.MusicVolume = v);
        rows.Volume("EffectsVolume", "Effects volume", () => settings.EffectsVolume, v => settings.EffectsVolume = v);
        rows.Section("DISPLAY");
        rows.Toggle("FullScreen", "Full screen", () => settings.FullScreen, v => settings.FullScreen = v);
        rows.Toggle("VSync", "Vertical sync", () => settings.VSync, v => settings.VSync = v);
        rows.Toggle("ShowFrameRate", "Show frame rate", () => settings.ShowFrameRate, v => settings.ShowFrameRate = v);
        rows.Scale("InterfaceScale", "Interface scale", settings);
        // The getter reads the effective quality while the setter writes the chosen one. The
        // caption therefore shows the quality in force, and a step starts from there.
        rows.Cycle("GraphicsQuality", "Graphics quality", Enum.GetValues<GraphicsQuality>(), () => settings.EffectiveGraphicsQuality, v => settings.GraphicsQuality = v,
            note: "Edge smoothing changes at the next start.");
        rows.Toggle("ColourBlindPalette", "Colour-blind palette", () => settings.ColourBlindPalette, v => settings.ColourBlindPalette = v,
            note: "Tank colours change from the next match.");
        rows.Section("INPUT");
        // Enum.GetValues returns the members sorted by their numeric value, and that is the order
        // the button steps through. A new member appears here without any change to the panel.
        rows.Cycle("TouchControls", "Touch controls", Enum.GetValues<TouchControlsMode>(), () => settings.TouchControls, v => settings.TouchControls = v);
        rows.Controls(settings);
        rows.Section("GAME");
        rows.Cycle("BotDifficulty", "Bot difficulty", Enum.GetValues<BotDifficulty>(), () => settings.BotDifficulty, v => settings.BotDifficulty = v,
            "Auto follows your score. Next match on.");
        rows.Section("REPLAYS");
        rows.Toggle("RecordReplays", "Record replays", () => settings.RecordReplays, v => settings.RecordReplays = v,
            note: "The newest 20 finished matches are kept.");
        // This has to follow the last row, since only then is Height final. Height already ends
        // with a gap of 8, so the extra 12 leaves 20 units below the last row.
        content.SizeDelta = new Vec2(-ScrollbarRoom - OutlineRoom, rows.Height + 12f);

        // With keepWorldPlacement false the root takes its layout from the new parent instead of
        // holding on to where it was while detached.
        root.Transform.SetParent(parent, keepWorldPlacement: false);
        return root;
    }

    /// <summary>
    /// Opens the panel over whatever <paramref name="parent"/> shows (a paused match's pause panel); BACK and
    /// Esc save, close it and call <paramref name="onClosed"/>.
    /// </summary>
    public static SceneObject OpenOverlay(World world, Transform parent, Action? onClosed = null)
    {
        // Declared before the call because the callback refers to it. The lambda captures the
        // variable and not its value, so when Back runs later it finds the root that Build
        // returned.
        SceneObject? root = null;
        root = Build(world, parent, () =>
        {
            // The panel is destroyed before the owner is told, so onClosed can bring back its own
            // controls without the overlay still being in charge.
            world.Destroy(root);
            onClosed?.Invoke();
        }, MatchShade);
        return root;
    }

    /// <summary>True while a settings panel is open in the world (an overlay's owner leaves Esc to it then).</summary>
    public static bool IsOpen(World world) => world.FindFirst<SettingsPanelController>() is { IsDestroyed: false } panel && !panel.Owner.IsBeingDestroyed;

    /// <summary>"80 %".</summary>
    public static string Percent(float fraction) => string.Format(CultureInfo.InvariantCulture, "{0:0} %", fraction * 100f);

    /// <summary>Lays rows out top-down in the scrolling content and registers each with the panel's cursor.</summary>
    private sealed class Rows(World world, Transform content, SettingsPanelController panel)
    {
        /// <summary>
        /// The cursor row for the next control. Section headings and the table's heading take no
        /// number: the volumes are 0 to 2, the touch controls row is 9 and the first action row is
        /// 10.
        /// </summary>
        private int _row;

        /// <summary>
        /// The distance from the content's top to where the next box starts, with the gap after the
        /// last box included. Positions use -Height because y grows upwards.
        /// </summary>
        public float Height { get; private set; }

        public void Section(string title)
        {
            // The row before has already added its gap of 8, so only 10 more is needed to make 18.
            // The first section starts at 0 and gets no extra space.
            if (Height > 0f) Height += SectionGap - RowGap;
            FrontendStyle.SmallCaps(world, content, title + "Header", new Vec2(0f, 1f), new Vec2(0f, 1f), new Vec2(8f, -Height), 400f, title);
            // A heading takes 30 units and a gap. The first volume row thus starts at 38, the
            // three of them end at 38 + 3 * 66 = 236, and the next heading stands at 246.
            Height += 30f + RowGap;
        }

        public void Volume(string name, string label, Func<float> get, Action<float> set)
        {
            // The setting is a fraction from 0 to 1, while the slider counts whole percents from 0
            // to 100. The closures below convert between the two.
            var (row, focus) = Row(name + "Row", label, RowHeight);
            var (slider, value) = SliderControl(row, name + "Slider", 0f, 100f);
            slider.ValueChanged += v => set(v / 100f);
            // Adjust moves in steps of 5 % and snaps to that grid: from 0.52 a step up gives
            // round(10.4 + 1) / 20 = 0.55, and a step down gives 9 / 20 = 0.45. The clamp stops it
            // at 0 and 1.
            var item = new SettingsPanelItem(row, _row++, 0)
            {
                Focus = focus,
                Adjust = step => set(Math.Clamp(MathF.Round(get() * 20f + step) / 20f, 0f, 1f)),
                Refresh = () =>
                {
                    // Repainting must not raise ValueChanged, or showing a value would write its
                    // rounded form back to the setting.
                    slider.SetValueWithoutNotify(MathF.Round(get() * 100f));
                    value.Text = Percent(get());
                },
            };
            // Touching the slider also moves the cursor to this row, so the keys carry on from the
            // control last used.
            slider.PointerDown += _ => panel.Select(item, show: false);
            panel.Add(item);
        }

        /// <summary>The scale changes where the slider is, so a drag only shows the value and the release applies it.</summary>
        public void Scale(string name, string label, GameSettings settings)
        {
            var (row, focus) = Row(name + "Row", label, RowHeight);
            // The slider's ends come from the limits in GameSettings, so a change to those limits
            // carries over to the slider.
            var (slider, value) = SliderControl(row, name + "Slider", GameSettings.MinInterfaceScale * 100f, GameSettings.MaxInterfaceScale * 100f);
            // While dragging, only the caption changes, and it shows the value after RoundScale,
            // not the raw slider position.
            slider.ValueChanged += v => value.Text = Percent(GameSettings.RoundScale(v / 100f));
            slider.PointerUp += _ => settings.InterfaceScale = slider.Value / 100f;
            // A key step has no drag to wait for, so Adjust writes the setting directly, 0.05 at a
            // time.
            var item = new SettingsPanelItem(row, _row++, 0)
            {
                Focus = focus,
                Adjust = step => settings.InterfaceScale += step * 0.05f,
                Refresh = () =>
                {
                    slider.SetValueWithoutNotify(MathF.Round(settings.InterfaceScale * 100f));
                    value.Text = Percent(settings.InterfaceScale);
                },
            };
            slider.PointerDown += _ => panel.Select(item, show: false);
            panel.Add(item);
        }

        /// <summary>A line in small print between the row's label and its control.</summary>
        private void Note(RectTransform row, string note)
        {
            var small = UiBuild.Label(world, "Note", row.Transform, new Vec2(0f, 0.5f), new Vec2(0f, 0.5f), Vec2.Zero, Vec2.Zero, 18f,
                TextAlign.Left, FrontendStyle.Muted, note);
            // The right margin of 224 clears the widest control that has a note: the cycle button
            // takes 20 + 204 = 224, and the toggle with its state text 124 + 80 = 204.
            small.Owner.GetComponent<RectTransform>()!.Stretch(left: 300f, bottom: 10f, right: 224f, top: 10f);
            small.Wrap = false;
            small.AutoShrink = true;
        }

        public void Toggle(string name, string label, Func<bool> get, Action<bool> set, string? note = null)
        {
            var (row, focus) = Row(name + "Row", label, RowHeight);
            if (note is not null) Note(row, note);
            var state = UiBuild.Label(world, "State", row.Transform, new Vec2(1f, 0.5f), new Vec2(1f, 0.5f), new Vec2(-124f, 0f), new Vec2(80f, 40f), 24f,
                TextAlign.Right, Color.White, "");
            state.FontStyle = FontStyle.Bold;
            var pill = UiBuild.Panel(world, name + "Toggle", row.Transform, new Vec2(1f, 0.5f), new Vec2(1f, 0.5f), new Vec2(-20f, 0f), new Vec2(88f, 42f),
                FrontendStyle.Slate, Sprite.RoundedRect(64, 64, 21));
            pill.RaycastTarget = true;
            var knob = UiBuild.Panel(world, "Knob", pill.Transform, new Vec2(0f, 0.5f), Vec2.Half, Vec2.Zero, new Vec2(34f, 34f), Color.White, Sprite.Circle(64));
            var knobRect = knob.Owner.GetComponent<RectTransform>()!;
            var button = pill.Owner.AddComponent<Button>();
            // Activate flips the value, but Adjust sets it by direction: right is on and left is
            // off. Pressing right twice therefore leaves the setting on.
            var item = new SettingsPanelItem(row, _row++, 0)
            {
                Focus = focus,
                Activate = () => set(!get()),
                Adjust = step => set(step > 0),
                Refresh = () =>
                {
                    // The pill, knob and text are all painted from this one reading, so they
                    // cannot disagree with each other.
                    bool on = get();
                    pill.Color = on ? FrontendStyle.Green : FrontendStyle.Slate;
                    float x = on ? 1f : 0f;
                    knobRect.SetAnchors(new Vec2(x, 0.5f), new Vec2(x, 0.5f));
                    // The knob is anchored to one end of the pill and its centre is moved 21
                    // inwards, half the pill's height of 42. With a radius of 17 that leaves a rim
                    // of 4.
                    knobRect.AnchoredPosition = new Vec2(on ? -21f : 21f, 0f);
                    state.Text = on ? "On" : "Off";
                    state.Color = on ? Color.White : FrontendStyle.Muted;
                },
            };
            // The click changes the setting but paints nothing itself; the look is left to
            // Refresh.
            button.Clicked += _ =>
            {
                panel.Select(item, show: false);
                set(!get());
            };
            panel.Add(item);
        }

        /// <summary>
        /// The values must not be empty, since Step divides by their count. Their order is the
        /// order of the steps.
        /// </summary>
        public void Cycle<T>(string name, string label, T[] values, Func<T> get, Action<T> set, string? note = null) where T : struct, Enum
        {
            var (row, focus) = Row(name + "Row", label, RowHeight);
            if (note is not null) Note(row, note);
            var face = UiBuild.Panel(world, name + "Button", row.Transform, new Vec2(1f, 0.5f), new Vec2(1f, 0.5f), new Vec2(-20f, 0f), new Vec2(204f, 44f),
                FrontendStyle.Blue, Sprite.RoundedRect(64, 64, 16));
            face.RaycastTarget = true;
            // The arrows are pictures without handlers of their own. The single button on the face
            // takes the click.
            UiBuild.Panel(world, "Left", face.Transform, new Vec2(0f, 0.5f), new Vec2(0f, 0.5f), new Vec2(10f, 0f), new Vec2(20f, 20f), Shapes.Hex(0xFFFFFF, 0.8f), FrontendStyle.ArrowSprite(right: false));
            UiBuild.Panel(world, "Right", face.Transform, new Vec2(1f, 0.5f), new Vec2(1f, 0.5f), new Vec2(-10f, 0f), new Vec2(20f, 20f), Shapes.Hex(0xFFFFFF, 0.8f), FrontendStyle.ArrowSprite(right: true));
            var caption = UiBuild.Label(world, "Caption", face.Transform, Vec2.Half, Vec2.Half, Vec2.Zero, new Vec2(150f, 40f), 24f, TextAlign.Center, Color.White, "");
            caption.FontStyle = FontStyle.Bold;
            var button = face.Owner.AddComponent<Button>();
            // Adding the length keeps the index from going negative, as % in C# keeps the sign.
            // With three values, a step of -1 from index 0 gives (0 - 1 + 3) % 3 = 2, and +1 from
            // index 2 gives 0. A current value missing from the list has index -1, so +1 leads to
            // the first.
            void Step(int step) => set(values[(Array.IndexOf(values, get()) + step + values.Length) % values.Length]);
            // The caption is the enum member's own name, so renaming a member changes what the
            // player reads.
            var item = new SettingsPanelItem(row, _row++, 0)
            {
                Focus = focus,
                Activate = () => Step(+1),
                Adjust = Step,
                Refresh = () => caption.Text = get().ToString(),
            };
            // A click steps forwards, just as Activate does. Stepping back comes from Adjust with
            // a negative step.
            button.Clicked += _ =>
            {
                panel.Select(item, show: false);
                Step(+1);
            };
            panel.Add(item);
        }

        /// <summary>The Controls table: a heading row with the slot names, one row per action, and Reset to defaults.</summary>
        public void Controls(GameSettings settings)
        {
            var bindings = settings.Bindings;
            var head = Box("ControlsHeader", 50f, RowColor);
            var title = UiBuild.Label(world, "Label", head.Transform, new Vec2(0f, 0.5f), new Vec2(0f, 0.5f), new Vec2(24f, 0f), new Vec2(200f, 40f), 26f, TextAlign.Left, Color.White, "Controls");
            title.Wrap = false;
            // The order must match how Cell reads its column number: 0 and 1 are the key slots, 2
            // and 3 the pad slots.
            string[] slots = { "KEY", "ALT KEY", "PAD", "ALT PAD" };
            // CellX gives the right edges -430, -292, -154 and -16. The cells below use the same
            // function, so the captions stay above their columns.
            for (int i = 0; i < slots.Length; i++)
                FrontendStyle.SmallCaps(world, head.Transform, slots[i] + "Caption", new Vec2(1f, 0.5f), new Vec2(1f, 0.5f), new Vec2(CellX(i), 0f), CellWidth, slots[i], TextAlign.Center)
                    .AutoShrink = true;
            // Box has just added the full gap of 8. Taking 6 back leaves 2 between the heading and
            // the first action.
            Height -= RowGap - 2f;

            foreach (var action in InputBindings.Actions)
            {
                var row = Box("Bind" + action + "Row", ActionRowHeight, Shapes.Hex(0x15263A, 0.8f));
                var name = UiBuild.Label(world, "Label", row.Transform, new Vec2(0f, 0.5f), new Vec2(0f, 0.5f), new Vec2(24f, 0f), new Vec2(200f, 40f), 24f,
                    TextAlign.Left, Color.White, BindingSlots.ActionName(action));
                // The right margin is 568 units. The first cell's left edge lies at 430 + 128 =
                // 558 from the right, so a long name shrinks and stops 10 units short of it.
                name.Owner.GetComponent<RectTransform>()!.Stretch(left: 24f, bottom: 6f, right: 4 * (CellWidth + CellGap) + 16f, top: 6f);
                name.Wrap = false;
                name.AutoShrink = true;
                // The number is taken once per action, so the four cells share a cursor row and
                // differ only in their column.
                int rowIndex = _row++;
                for (int column = 0; column < 4; column++)
                    Cell(row, action, column, rowIndex, bindings);
                // Leaves 4 units between action rows, so that the table reads as one block with a
                // row every 56 units.
                Height -= RowGap - 4f;
            }
            // Gives back the 4 units taken after the last action, so the reset row follows at the
            // normal gap.
            Height += RowGap - 4f;

            var resetRow = Box("ResetRow", RowHeight, Color.Clear);
            // Made before the button so that it lies behind it and shows only as a rim, 4 units
            // wide at the left and right.
            var focus = UiBuild.Panel(world, "Focus", resetRow.Transform, new Vec2(0f, 0.5f), new Vec2(0f, 0.5f), new Vec2(4f, 2f), new Vec2(288f, 58f), FocusColor, Sprite.RoundedRect(64, 64, 20)).Owner;
            focus.SetActive(false);
            var reset = FrontendStyle.BigButton(world, resetRow.Transform, "ResetControlsButton", new Vec2(0f, 0.5f), new Vec2(0f, 0.5f), new Vec2(8f, 3f), new Vec2(280f, 48f),
                "Reset to defaults", FrontendStyle.Slate, 24f);
            var resetHint = UiBuild.Label(world, "Hint", resetRow.Transform, new Vec2(0f, 0.5f), new Vec2(0f, 0.5f), new Vec2(310f, 0f), new Vec2(520f, 40f), 19f,
                TextAlign.Left, FrontendStyle.Muted, "Click a box, then press the key or pad button to use.");
            resetHint.Wrap = false;
            resetHint.AutoShrink = true;
            // The item uses the button's rectangle and not the whole row's. It needs no Refresh,
            // because its caption never changes.
            var resetItem = new SettingsPanelItem(reset.Owner.GetComponent<RectTransform>()!, _row++, 0)
            {
                Focus = focus,
                Activate = bindings.ResetToDefaults,
            };
            reset.Clicked += _ =>
            {
                panel.Select(resetItem, show: false);
                // A cell may still be waiting for a key when the button is clicked. Ending that
                // wait first keeps the next key press from changing the restored bindings.
                panel.CancelCapture();
                bindings.ResetToDefaults();
            };
            panel.Add(resetItem);
        }

        private void Cell(RectTransform row, GameAction action, int column, int rowIndex, InputBindings bindings)
        {
            // Splits the column into device and slot: column 1 is key slot 1, column 2 is pad slot
            // 0 and column 3 is pad slot 1.
            bool pad = column >= 2;
            int slot = column % 2;
            var anchor = new Vec2(1f, 0.5f);
            // Positions refer to the right edge, so an outline 6 units wider must move 3 to the
            // right to stay centred. For the last column the cell spans -144 to -16 and the
            // outline -147 to -13.
            var focus = UiBuild.Panel(world, "Focus", row.Transform, anchor, anchor, new Vec2(CellX(column) + 3f, 0f), new Vec2(CellWidth + 6f, CellHeight + 6f), FocusColor, Sprite.RoundedRect(64, 64, 14));
            focus.Owner.SetActive(false);
            var face = UiBuild.Panel(world, $"Bind_{action}_{(pad ? "Pad" : "Key")}{slot}", row.Transform, anchor, anchor, new Vec2(CellX(column), 0f), new Vec2(CellWidth, CellHeight),
                CellColor, Sprite.RoundedRect(64, 64, 12));
            face.RaycastTarget = true;
            var caption = UiBuild.Label(world, "Caption", face.Transform, Vec2.Half, Vec2.Half, Vec2.Zero, new Vec2(CellWidth - 10f, CellHeight - 4f), 22f, TextAlign.Center, Color.White, "");
            caption.FontStyle = FontStyle.Bold;
            caption.Wrap = false;
            caption.AutoShrink = true;
            // A key's caption can be a character such as "<", which must be shown as it is and not
            // read as markup.
            caption.RichText = false;
            var button = face.Owner.AddComponent<Button>();
            var item = new SettingsPanelItem(face.Owner.GetComponent<RectTransform>()!, rowIndex, column)
            {
                Focus = focus.Owner,
                Activate = () => panel.BeginCapture(action, pad, slot),
                Refresh = () =>
                {
                    // The cell is waiting only if the panel's current capture matches its action,
                    // device and slot. With no capture running the pattern fails, and the cell
                    // shows its binding.
                    bool waiting = panel.Capturing is { } c && c.Action == action && c.Pad == pad && c.Slot == slot;
                    // The caption is looked up afresh at each refresh, so a new binding or a reset
                    // shows without the cell being told.
                    caption.Text = waiting ? (pad ? "Press…" : "Press a key") : pad ? BindingSlots.ButtonCaption(bindings, action, slot) : BindingSlots.KeyCaption(bindings, action, slot);
                    caption.Color = waiting ? FrontendStyle.Gold : Color.White;
                    face.Color = waiting ? Shapes.Hex(0x3A2E0B) : CellColor;
                },
            };
            button.Clicked += _ =>
            {
                panel.Select(item, show: false);
                panel.BeginCapture(action, pad, slot);
            };
            panel.Add(item);
        }

        /// <summary>A row across the content with the setting's name on the left; its focus outline sits behind it.</summary>
        private (RectTransform Row, SceneObject Focus) Row(string name, string label, float height)
        {
            // The outline must come before Box, both to lie behind the row and because Box moves
            // Height on. At Height 38 the row covers 38 to 96 from the top and the outline 35 to
            // 99. Its width of 6 means 3 units beyond each side, within the 4 that OutlineRoom
            // keeps free.
            var focus = UiBuild.Panel(world, name + "Focus", content, new Vec2(0.5f, 1f), new Vec2(0.5f, 1f), new Vec2(0f, -Height + 3f), new Vec2(6f, height + 6f), FocusColor, Sprite.RoundedRect(64, 64, 18));
            Across(focus.Owner.GetComponent<RectTransform>()!);
            focus.Owner.SetActive(false);
            var row = Box(name, height, RowColor);
            var text = UiBuild.Label(world, "Label", row.Transform, new Vec2(0f, 0.5f), new Vec2(0f, 0.5f), new Vec2(24f, 0f), new Vec2(360f, 40f), 26f, TextAlign.Left, Color.White, label);
            text.Wrap = false;
            return (row, focus.Owner);
        }

        private RectTransform Box(string name, float height, Color color)
        {
            var box = UiBuild.Panel(world, name, content, new Vec2(0.5f, 1f), new Vec2(0.5f, 1f), new Vec2(0f, -Height), new Vec2(0f, height), color, Sprite.RoundedRect(64, 64, 16));
            var rect = box.Owner.GetComponent<RectTransform>()!;
            Across(rect);
            // Moves the position past the box and its gap. Callers that want a tighter gap
            // subtract from Height afterwards.
            Height += height + RowGap;
            return rect;
        }

        /// <summary>A slider with its track, fill and handle, and the value shown to its right.</summary>
        private (Slider Slider, Label Value) SliderControl(RectTransform row, string name, float min, float max)
        {
            var anchor = new Vec2(1f, 0.5f);
            // The value takes the 20 to 110 units from the row's right edge. The slider's area
            // starts at 126, which leaves 16 between them.
            var value = UiBuild.Label(world, "Value", row.Transform, anchor, anchor, new Vec2(-20f, 0f), new Vec2(90f, 40f), 24f, TextAlign.Right, Color.White, "");
            value.FontStyle = FontStyle.Bold;
            // The clear image makes the full 300 by 40 area respond to the pointer, not just the
            // track of 10 units.
            var area = UiBuild.Panel(world, name, row.Transform, anchor, anchor, new Vec2(-126f, 0f), new Vec2(300f, 40f), Color.Clear);
            area.RaycastTarget = true;
            var trackRect = UiBuild.Panel(world, "Track", area.Transform, Vec2.Half, Vec2.Half, Vec2.Zero, new Vec2(-28f, 10f), FrontendStyle.Track, Sprite.RoundedRect(16, 16, 5))
                .Owner.GetComponent<RectTransform>()!;
            trackRect.SetAnchors(new Vec2(0f, 0.5f), new Vec2(1f, 0.5f));
            // The track and the handle area are both 28 narrower than the slider, 14 at each end.
            // They must stay equal, so that fill and handle travel the same 272 units.
            trackRect.SizeDelta = new Vec2(-28f, 10f);
            var fill = UiBuild.Panel(world, "Fill", trackRect.Transform, Vec2.Zero, Vec2.Zero, Vec2.Zero, Vec2.Zero, FrontendStyle.Gold, Sprite.RoundedRect(16, 16, 5));
            var handleArea = UiBuild.Rect(world, "HandleArea", area.Transform, Vec2.Half, Vec2.Half, Vec2.Zero, new Vec2(-28f, 30f));
            handleArea.SetAnchors(new Vec2(0f, 0.5f), new Vec2(1f, 0.5f));
            handleArea.SizeDelta = new Vec2(-28f, 30f);
            var handle = UiBuild.Panel(world, "Handle", handleArea.Transform, Vec2.Half, Vec2.Half, Vec2.Zero, new Vec2(30f, 0f), Color.White, Sprite.Circle(64));
            var slider = area.Owner.AddComponent(new Slider { MinValue = min, MaxValue = max, WholeNumbers = true });
            slider.FillRect = fill.Owner.GetComponent<RectTransform>();
            slider.HandleRect = handle.Owner.GetComponent<RectTransform>();
            // Sets the width again once the slider has been given the handle, so that the handle
            // ends up 30 wide.
            slider.HandleRect!.SizeDelta = new Vec2(30f, 0f);
            return (slider, value);
        }

        private static void Across(RectTransform rect)
        {
            // Position and size are read before the anchors change and written back after, so the
            // same numbers count against the new anchors. The width then means the difference from
            // the parent's: 0 fills the content and 6 reaches 3 beyond each side. The height keeps
            // its meaning, as both anchors lie on the top edge.
            var at = rect.AnchoredPosition;
            var size = rect.SizeDelta;
            rect.SetAnchors(new Vec2(0f, 1f), new Vec2(1f, 1f));
            rect.AnchoredPosition = at;
            rect.SizeDelta = size;
        }

        /// <summary>The x of a table cell's right edge from the row's right edge.</summary>
        private static float CellX(int column) => -(16f + (3 - column) * (CellWidth + CellGap));
    }
}
