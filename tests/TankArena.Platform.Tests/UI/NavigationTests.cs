/*
 * Exercises moving the UI focus by keyboard and gamepad, and its interplay with mouse, sliders,
 * text fields, panels, canvases and scene loads. Tests place widgets with small helpers, start the
 * focus with Select or a first key push, and play queued input by stepping the UiTestWorld.
 * FocusName then reads Navigation.Selected, which is the state nearly every test checks.
 * Navigation's Selected and an input field's IsFocused are separate states: a field can be in edit
 * without being selected, and the other way round.
 */
using TankArena.Platform.Core;
using TankArena.Platform.Input;
using TankArena.Platform.Maths;
using TankArena.Platform.UI;

namespace TankArena.Platform.Tests.UI;

public class NavigationTests
{
    /// <summary>
    /// Places an image and adds the button to the same object, so name, position and size all
    /// belong to one widget. With a parent, the widget becomes its child.
    /// </summary>
    private static Button Button(UiTestWorld ui, string name, float x, float y, float width = 120, float height = 60, Transform? parent = null)
    {
        var image = ui.ImageBox(name, x, y, width, height, parent);
        return image.Owner.AddComponent<Button>();
    }

    /// <summary>A 3 × 3 grid of buttons named by row and column ("TL", "TC", … "BR"), 200 apart.</summary>
    private static Dictionary<string, Button> Grid(UiTestWorld ui)
    {
        var buttons = new Dictionary<string, Button>();
        string[] rows = { "T", "M", "B" }, columns = { "L", "C", "R" };
        // The column adds 200 to x and the row adds 200 to y, so "TL" is at (300, 150) and "BR" at
        // (700, 550). Each button is 120 by 60, which leaves gaps between neighbours and keeps
        // rows and columns lined up.
        for (int r = 0; r < 3; r++)
            for (int c = 0; c < 3; c++)
                buttons[rows[r] + columns[c]] = Button(ui, rows[r] + columns[c], 300 + c * 200, 150 + r * 200);
        return buttons;
    }

    /// <summary>
    /// Null when nothing has the focus, so a comparison with a name then fails and does not throw.
    /// </summary>
    private static string? FocusName(UiTestWorld ui) => ui.World.UI.Navigation.Selected?.Owner.Name;

    /// <summary>
    /// Queues a tap and runs two frames, so the queued input is played before the caller checks. A
    /// key tapped this way must not move the focus twice.
    /// </summary>
    private static void Tap(UiTestWorld ui, Key key)
    {
        ui.Input.TapKey(key);
        ui.Step(2);
    }

    private static void Tap(UiTestWorld ui, GamepadButton button)
    {
        // The release is queued one frame after the press, so the two steps below play both and
        // leave the button up.
        ui.Input.PressGamepadButton(button).NextFrame().ReleaseGamepadButton(button);
        ui.Step(2);
    }

    [Fact]
    public void Nothing_has_the_focus_until_the_first_arrow_which_goes_to_the_default_and_a_mouse_press_ends_it()
    {
        var ui = new UiTestWorld();
        var grid = Grid(ui);
        ui.Canvas.DefaultSelection = grid["MC"];
        ui.Step(3);
        Assert.Null(ui.World.UI.Navigation.Selected);

        Tap(ui, Key.Right); // the first push shows where the focus is; it does not move it yet
        Assert.Equal("MC", FocusName(ui));
        Assert.True(grid["MC"].IsSelected);

        Tap(ui, Key.Right);
        Assert.Equal("MR", FocusName(ui));
        Assert.False(grid["MC"].IsSelected);

        // No button lies at (10, 10): the press itself ends the focus, whatever is under the
        // pointer.
        ui.Input.Click(new Vec2(10, 10));
        ui.Step(2);
        Assert.Null(ui.World.UI.Navigation.Selected);
        Assert.False(grid["MR"].IsSelected);
    }

    [Fact]
    public void Without_a_default_the_focus_starts_on_the_first_widget_in_reading_order()
    {
        var ui = new UiTestWorld();
        // Created first but placed lowest, so a focus that went by creation order would land here
        // and fail the test.
        Button(ui, "Lower", 100, 400);
        Button(ui, "UpperRight", 700, 100);
        // At y = 104 against 100 this counts as the same row as UpperRight, so x decides and 300
        // comes before 700.
        Button(ui, "UpperLeft", 300, 104); // a few pixels lower counts as the same row
        Tap(ui, Key.Down);
        Assert.Equal("UpperLeft", FocusName(ui));
    }

    [Theory]
    [InlineData("MC", Key.Left, "ML")]
    [InlineData("MC", Key.Right, "MR")]
    [InlineData("MC", Key.Up, "TC")]
    [InlineData("MC", Key.Down, "BC")]
    [InlineData("TL", Key.Up, "TL")]      // nothing further up: the focus stays
    [InlineData("BR", Key.Right, "BR")]
    [InlineData("TL", Key.Right, "TC")]   // the nearest that way, not a diagonal
    [InlineData("BL", Key.Up, "ML")]
    public void Arrows_move_the_focus_to_the_nearest_widget_in_their_direction(string from, Key key, string to)
    {
        var ui = new UiTestWorld();
        var grid = Grid(ui);
        // Selecting directly makes the focus visible already, so the one tap below moves it and is
        // not used up showing it.
        ui.World.UI.Navigation.Select(grid[from]);
        Tap(ui, key);
        Assert.Equal(to, FocusName(ui));
    }

    [Fact]
    public void A_widget_lined_up_across_the_direction_wins_over_a_nearer_one_off_to_the_side()
    {
        var ui = new UiTestWorld();
        var from = Button(ui, "From", 100, 300);
        // From covers y 300 to 360 and this one 310 to 370, so they overlap although the gap in x
        // is 380. Diagonal is just 110 away in x, but starts at y = 470 and shares no row with
        // From.
        Button(ui, "Aligned", 600, 310);   // overlaps From's rows: counts as straight ahead
        Button(ui, "Diagonal", 330, 470);  // nearer, but well below
        ui.World.UI.Navigation.Select(from);
        Tap(ui, Key.Right);
        Assert.Equal("Aligned", FocusName(ui));
    }

    [Fact]
    public void Enter_presses_the_focused_button_down_on_the_key_and_clicks_on_its_release()
    {
        var ui = new UiTestWorld();
        var button = Button(ui, "Play", 100, 100);
        // Sits on the button's own object and lists the pointer events it gets, which shows that
        // Enter goes through the same down, up and click order as a pointer.
        var recorder = button.Owner.AddComponent<PointerRecorder>();
        int clicks = 0;
        button.Clicked += _ => clicks++;
        ui.World.UI.Navigation.Select(button);

        // Press and release are stepped apart, so the state in between can be checked: the button
        // is down but has not clicked.
        ui.Input.PressKey(Key.Enter);
        ui.Step(1);
        Assert.Equal(new[] { "down" }, recorder.Events);
        Assert.True(button.IsPressed);
        Assert.Equal(0, clicks);

        ui.Input.ReleaseKey(Key.Enter);
        ui.Step(1);
        Assert.Equal(new[] { "down", "up", "click" }, recorder.Events);
        Assert.Equal(1, clicks);

        Tap(ui, Key.Space);
        ui.Input.ConnectGamepad();
        Tap(ui, GamepadButton.South);
        // One click from Enter, one from Space and one from the pad's South button.
        Assert.Equal(3, clicks);
    }

    [Fact]
    public void Moving_the_focus_off_a_held_button_lets_it_go_without_a_click()
    {
        var ui = new UiTestWorld();
        var first = Button(ui, "First", 100, 100);
        Button(ui, "Second", 400, 100);
        int clicks = 0;
        first.Clicked += _ => clicks++;
        ui.World.UI.Navigation.Select(first);

        // Enter stays down while Right moves the focus, and is released after that. The release
        // must neither click First, which was let go, nor leave it pressed.
        ui.Input.PressKey(Key.Enter).NextFrame().TapKey(Key.Right).NextFrame().NextFrame().ReleaseKey(Key.Enter);
        ui.Step(5);
        Assert.Equal("Second", FocusName(ui));
        Assert.False(first.IsPressed);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_held_d_pad_moves_once_then_repeats_after_the_delay()
    {
        // The row needs a wide world: the last of the 12 buttons starts at 50 + 11 × 150 = 1700
        // and ends at 1800.
        var ui = new UiTestWorld(2400, 720);
        var row = Enumerable.Range(0, 12).Select(i => Button(ui, "B" + i, 50 + i * 150, 300, 100)).ToArray();
        var nav = ui.World.UI.Navigation;
        ui.Input.ConnectGamepad();
        // Lets the new pad be seen for a frame before it is used.
        ui.Step(1);
        nav.Select(row[0]);

        ui.Input.PressGamepadButton(GamepadButton.DPadRight);
        ui.Step(1);
        Assert.Equal("B1", FocusName(ui));
        // Stops 0.05 seconds short of the delay, so the focus must still be where the first push
        // put it.
        ui.Host.StepSeconds(nav.RepeatDelay - 0.05f); // held, but not yet repeating
        Assert.Equal("B1", FocusName(ui));
        // Makes up the missing 0.05 seconds and adds three intervals, with 0.01 spare for
        // rounding. That gives one repeat at the delay and three more, so the focus goes from B1
        // to B5.
        ui.Host.StepSeconds(0.05f + 3 * nav.RepeatInterval + 0.01f);
        Assert.Equal("B5", FocusName(ui)); // the first repeat at the delay, then one each interval

        ui.Input.ReleaseGamepadButton(GamepadButton.DPadRight);
        // A full second after the release would bring further moves if the repeat were still
        // running.
        ui.Host.StepSeconds(1f);
        Assert.Equal("B5", FocusName(ui));
    }

    /// <summary>
    /// A lean of 0.3 is ignored and one of 0.7 counts. With both axes off centre the larger one
    /// decides, so (0.9, 0.2) goes East.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0f, "Centre")]  // a light lean is not a push
    [InlineData(0.9f, 0.2f, "East")]
    [InlineData(-0.2f, 0.8f, "North")] // up on the stick is up on the screen
    [InlineData(0f, -0.7f, "South")]
    public void The_left_stick_pushes_the_focus_once_it_leans_past_the_threshold(float x, float y, string expected)
    {
        var ui = new UiTestWorld();
        var centre = Button(ui, "Centre", 500, 300);
        Button(ui, "East", 800, 300);
        Button(ui, "North", 500, 100);
        Button(ui, "South", 500, 500);
        ui.Input.ConnectGamepad();
        ui.Step(1);
        ui.World.UI.Navigation.Select(centre);
        // The axes keep their values while both frames run.
        ui.Input.SetGamepadAxis(GamepadAxis.LeftX, x).SetGamepadAxis(GamepadAxis.LeftY, y);
        ui.Step(2);
        Assert.Equal(expected, FocusName(ui));
    }

    /// <summary>
    /// Builds a slider that starts in the middle of a 0 to 10 range, so steps either way have room
    /// before they reach an end.
    /// </summary>
    private static Slider SliderBox(UiTestWorld ui, string name, float x, float y)
    {
        var rect = ui.Box(name, x, y, 300, 40);
        rect.Owner.AddComponent<Image>();
        var fill = ui.ImageBox("Fill", 0, 0, 300, 40, rect.Transform);
        var slider = rect.Owner.AddComponent<Slider>();
        slider.MinValue = 0f;
        slider.MaxValue = 10f;
        slider.FillImage = fill;
        slider.Value = 5f;
        return slider;
    }

    [Fact]
    public void A_focused_slider_takes_left_and_right_as_steps_and_up_down_still_move_the_focus()
    {
        var ui = new UiTestWorld();
        var slider = SliderBox(ui, "Volume", 100, 300);
        Button(ui, "Below", 150, 500);
        ui.World.UI.Navigation.Select(slider);

        // Each tap moves the value by 0.5, a twentieth of the range: 5 becomes 5.5 and then 6.
        Tap(ui, Key.Right);
        Tap(ui, Key.Right);
        Assert.Equal(6f, slider.Value, 3);
        Assert.Equal("Volume", FocusName(ui));
        Tap(ui, Key.Left);
        Assert.Equal(5.5f, slider.Value, 3);

        // A pointer press at the bar's centre would set 5, so the value still being 5.5 shows that
        // Enter did not act as one.
        Tap(ui, Key.Enter); // not a press in the middle of the bar
        Assert.Equal(5.5f, slider.Value, 3);

        Tap(ui, Key.Down);
        Assert.Equal("Below", FocusName(ui));
        Assert.Equal(5.5f, slider.Value, 3);
    }

    [Fact]
    public void A_whole_number_slider_steps_by_one_and_a_held_key_repeats_with_the_keyboard()
    {
        var ui = new UiTestWorld();
        var slider = SliderBox(ui, "Count", 100, 300);
        slider.WholeNumbers = true;
        ui.World.UI.Navigation.Select(slider);
        // The press and the two repeats each take off 1, so 5 goes to 4, 3 and 2. The repeats are
        // queued as key events, where a held pad button repeats by the navigation's own delay and
        // interval.
        ui.Input.PressKey(Key.Left).NextFrame().RepeatKey(Key.Left).NextFrame().RepeatKey(Key.Left).NextFrame().ReleaseKey(Key.Left);
        ui.Step(5);
        Assert.Equal(2f, slider.Value);
    }

    /// <summary>
    /// Makes an empty field without a character limit set, on an object that also carries an image.
    /// </summary>
    private static InputField Field(UiTestWorld ui, string name, float x, float y)
    {
        var rect = ui.Box(name, x, y, 300, 60);
        rect.Owner.AddComponent<Image>();
        return rect.Owner.AddComponent<InputField>();
    }

    [Fact]
    public void The_focus_on_a_field_edits_it_keeping_left_and_right_for_the_caret_until_up_or_down_leaves()
    {
        var ui = new UiTestWorld();
        var above = Button(ui, "Above", 100, 100);
        var field = Field(ui, "Name", 100, 300);
        // Lies straight to the right of the field, so the focus would come here if navigation took
        // the Right key during the edit.
        Button(ui, "Right", 600, 300);
        Button(ui, "Below", 100, 500);
        var ends = new List<string>();
        field.EndEdit += ends.Add;
        field.Text = "Ace";
        ui.World.UI.Navigation.Select(above);

        // Arriving by arrow both selects the field and starts its edit.
        Tap(ui, Key.Down);
        Assert.Equal("Name", FocusName(ui));
        Assert.True(field.IsFocused);
        Assert.Equal(3, field.CaretPosition); // the arrow that arrived is not also a caret move

        // Two moves take the caret from 3 to 1, so the x goes in after the A and gives "Axce".
        Tap(ui, Key.Left);
        Tap(ui, Key.Left);
        ui.Input.Type("x");
        ui.Step(1);
        Assert.Equal("Name", FocusName(ui));
        Assert.Equal("Axce", field.Text);

        Tap(ui, Key.Right);
        Assert.Equal("Name", FocusName(ui));

        Tap(ui, Key.Down);
        Assert.Equal("Below", FocusName(ui));
        Assert.False(field.IsFocused);
        // Leaving by Down ends the edit once and keeps the typed text.
        Assert.Equal(new[] { "Axce" }, ends);
    }

    [Fact]
    public void Enter_ends_the_edit_and_keeps_the_focus_on_the_field_and_enter_again_edits_it()
    {
        var ui = new UiTestWorld();
        var field = Field(ui, "Name", 100, 300);
        // Select needs no click to start the edit; after one frame the field is taking text.
        ui.World.UI.Navigation.Select(field);
        ui.Step(1);
        Assert.True(field.IsFocused);

        // The first Enter ends the edit but leaves the field selected, so the next Enter has a
        // target and opens the edit again.
        Tap(ui, Key.Enter);
        Assert.False(field.IsFocused);
        Assert.Equal("Name", FocusName(ui));

        Tap(ui, Key.Enter);
        Assert.True(field.IsFocused);
        ui.Input.Type("Zed");
        ui.Step(1);
        Assert.Equal("Zed", field.Text);
    }

    [Fact]
    public void Down_leaves_a_field_the_mouse_put_the_caret_in()
    {
        var ui = new UiTestWorld();
        var field = Field(ui, "Name", 100, 300);
        Button(ui, "Below", 100, 500);
        ui.Input.Click(new Vec2(200, 320));
        ui.Step(3);
        Assert.True(field.IsFocused);
        // The mouse gives the field the caret without giving navigation a selection. Left
        // therefore stays with the caret, while Down leaves the field and goes to the widget below
        // it.
        Assert.Null(ui.World.UI.Navigation.Selected);

        Tap(ui, Key.Left); // the caret's, not a start of navigation
        Assert.Null(ui.World.UI.Navigation.Selected);
        Tap(ui, Key.Down);
        Assert.Equal("Below", FocusName(ui));
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void Widgets_under_a_dimming_panel_cannot_have_the_focus_so_it_moves_into_the_panel_and_back()
    {
        var ui = new UiTestWorld();
        var main = Button(ui, "Main", 100, 500);
        ui.Canvas.DefaultSelection = main;
        // Added after Main and large enough to cover it, so Main is blocked while this is active.
        // Ok is its child and stays reachable.
        var dim = ui.ImageBox("Dim", 0, 0, 1280, 720);
        var ok = Button(ui, "Ok", 500, 300, parent: dim.Transform);
        dim.Owner.SetActive(false);
        Tap(ui, Key.Down);
        Assert.Equal("Main", FocusName(ui));

        dim.Owner.SetActive(true);
        // No key is pressed: one frame is enough for navigation to notice that Main is covered and
        // move the focus to Ok.
        ui.Step(1);
        Assert.Equal("Ok", FocusName(ui));
        Tap(ui, Key.Down);
        Tap(ui, Key.Left);
        Assert.Equal("Ok", FocusName(ui)); // Main is behind the panel

        // Ok goes inactive together with its parent, so the focus must leave it. Main is uncovered
        // again and is also the canvas default.
        dim.Owner.SetActive(false);
        ui.Step(1);
        Assert.Equal("Main", FocusName(ui));
        Assert.False(ok.IsSelected);
    }

    [Fact]
    public void Only_the_topmost_canvas_with_widgets_takes_the_focus_and_skipped_widgets_never_do()
    {
        var ui = new UiTestWorld();
        Button(ui, "Under", 100, 100);
        // Sorted above the first canvas, so Under cannot take the focus while this one has a
        // usable widget.
        var top = ui.AddCanvas("Panel", sortOrder: 5);
        Button(ui, "Resume", 600, 300, parent: top.Transform);
        // This and the next two are each ruled out in another way: not interactable, not
        // navigable, and inactive. Resume is left as the one candidate.
        var off = Button(ui, "Off", 600, 500, parent: top.Transform);
        off.Interactable = false;
        var area = Button(ui, "TouchArea", 900, 300, parent: top.Transform);
        area.Navigable = false;
        Button(ui, "Hidden", 600, 100, parent: top.Transform).Owner.SetActive(false);

        Tap(ui, Key.Down);
        Assert.Equal("Resume", FocusName(ui));
        // With a single candidate, arrows and Tab alike must leave the focus where it is, without
        // reaching for Under.
        foreach (var key in new[] { Key.Up, Key.Down, Key.Left, Key.Right, Key.Tab })
        {
            Tap(ui, key);
            Assert.Equal("Resume", FocusName(ui));
        }

        // Switching the upper canvas off hands the focus to the one below within a frame, again
        // without a key.
        top.Owner.SetActive(false);
        ui.Step(1);
        Assert.Equal("Under", FocusName(ui));
    }

    [Fact]
    public void Arrows_a_canvas_keeps_for_itself_do_not_start_navigation_but_other_keys_and_the_pad_do()
    {
        var ui = new UiTestWorld();
        Button(ui, "A", 100, 100);
        Button(ui, "B", 400, 100);
        // Left and Right belong to the canvas while no focus shows, so tapping them must not
        // select anything.
        ui.Canvas.ShortcutArrows = NavigationDirections.Horizontal;
        Tap(ui, Key.Left);
        Tap(ui, Key.Right);
        Assert.Null(ui.World.UI.Navigation.Selected);

        // Down is not reserved, so it starts navigation on A, the first widget in reading order.
        Tap(ui, Key.Down);
        Assert.Equal("A", FocusName(ui));
        Tap(ui, Key.Right); // once the focus shows, every arrow moves it
        Assert.Equal("B", FocusName(ui));

        // An empty spot: the press ends the focus, so the next check again starts with nothing
        // selected.
        ui.Input.Click(new Vec2(5, 700));
        ui.Step(2);
        ui.Input.ConnectGamepad();
        // The reservation covers arrow keys and not the pad, so even D-pad Left starts navigation
        // here.
        Tap(ui, GamepadButton.DPadLeft);
        Assert.Equal("A", FocusName(ui));

        ui.Input.Click(new Vec2(5, 700));
        ui.Step(2);
        Tap(ui, Key.Tab);
        Assert.Equal("A", FocusName(ui));
    }

    [Fact]
    public void Tab_and_shift_tab_go_round_the_widgets_in_reading_order()
    {
        var ui = new UiTestWorld();
        var grid = Grid(ui);
        // TR ends the top row, so Tab goes on to the start of the middle row. From BR, the last of
        // all, it wraps round to TL.
        ui.World.UI.Navigation.Select(grid["TR"]);
        Tap(ui, Key.Tab);
        Assert.Equal("ML", FocusName(ui));
        ui.World.UI.Navigation.Select(grid["BR"]);
        Tap(ui, Key.Tab);
        Assert.Equal("TL", FocusName(ui));
        // Shift stays down over the tap, and the focus wraps backwards from TL to BR.
        ui.Input.PressKey(Key.LeftShift).NextFrame().TapKey(Key.Tab).NextFrame().NextFrame().ReleaseKey(Key.LeftShift);
        ui.Step(4);
        Assert.Equal("BR", FocusName(ui));
    }

    [Fact]
    public void Esc_and_the_pad_s_east_button_ask_to_go_back_for_one_frame_except_to_end_an_edit()
    {
        var ui = new UiTestWorld();
        var field = Field(ui, "Name", 100, 300);
        var nav = ui.World.UI.Navigation;
        var backs = new List<long>();
        // The counter writes into the list the test holds, so the test can read it without finding
        // the component again.
        ui.CanvasObject.AddComponent(new BackCounter { Frames = backs });

        ui.Input.TapKey(Key.Escape);
        ui.Step(3);
        ui.Input.ConnectGamepad().PressGamepadButton(GamepadButton.East).NextFrame().ReleaseGamepadButton(GamepadButton.East);
        ui.Step(3);
        // BackPressed was true for one frame per press. Had it stayed true for longer, each press
        // would have added more than one entry.
        Assert.Equal(2, backs.Count);
        Assert.False(nav.BackPressed);

        field.Text = "Old";
        field.Focus();
        // Typing and Escape are in separate frames, so there is an edit to undo when Escape
        // arrives. The field uses up the key, and the count stays at 2.
        ui.Input.Type("er").NextFrame().TapKey(Key.Escape);
        ui.Step(3);
        Assert.Equal("Old", field.Text); // the field's Esc: the edit is undone, nobody goes back
        Assert.Equal(2, backs.Count);

        field.Focus();
        // East ends an edit as Escape does but keeps what was typed, and it too is not passed on
        // as a request to go back.
        ui.Input.Type("!").NextFrame().PressGamepadButton(GamepadButton.East).NextFrame().ReleaseGamepadButton(GamepadButton.East);
        ui.Step(3);
        Assert.False(field.IsFocused);
        Assert.Equal("Old!", field.Text); // East ends the edit, keeping the text
        Assert.Equal(2, backs.Count);
    }

    /// <summary>
    /// Reads BackPressed once per update and notes the frame number, which turns a flag that lasts
    /// one frame into something a test can check later.
    /// </summary>
    private sealed class BackCounter : Component
    {
        public List<long> Frames = new();

        protected internal override void OnUpdate()
        {
            if (World.UI.Navigation.BackPressed) Frames.Add(World.Time.FrameCount);
        }
    }

    [Fact]
    public void Loading_a_scene_ends_navigation()
    {
        var ui = new UiTestWorld();
        // The new scene holds a canvas without widgets, so there is nothing the focus could move
        // on to after the load.
        ui.World.Scenes.Register(0, "Next", w =>
        {
            var canvas = w.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<RectTransform>();
        });
        ui.World.UI.Navigation.Select(Button(ui, "Old", 100, 100));
        ui.World.Scenes.Load("Next");
        // Steps let the load take effect before the checks. The old button must be gone from
        // Selected, and HasFocus must agree with that.
        ui.Step(2);
        Assert.Null(ui.World.UI.Navigation.Selected);
        Assert.False(ui.World.UI.Navigation.HasFocus);
    }
}
