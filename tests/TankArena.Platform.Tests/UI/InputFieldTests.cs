/*
 * Covers text entry at two levels: TextEditBuffer alone, for cleaning, limits and caret moves, and
 * InputField in a running UI world. The field tests get their setup from FieldOnCanvas, queue
 * input frame by frame and step the world to play it. They then compare the text with a log that
 * holds change and end events in the order they came.
 */
using TankArena.Platform.Input;
using TankArena.Platform.Maths;
using TankArena.Platform.UI;

namespace TankArena.Platform.Tests.UI;

public class InputFieldTests
{
    [Theory]
    [InlineData(0, "Commander", "Commander")]
    [InlineData(5, "Commander", "Comma")]
    [InlineData(3, "😀👍🏽🇫🇷xyz", "😀👍🏽🇫🇷")] // emoji, one with a skin tone, a flag: one character each
    [InlineData(4, "e\u0301te\u0301", "e\u0301te\u0301")] // letters with combining accents count once
    [InlineData(0, "שלום", "שלום")] // right-to-left letters are kept in typed order
    [InlineData(0, "a\u0007b\u001Bc\u007F\u0085d", "abcd")] // control characters are dropped
    [InlineData(0, "tab\there", "tabhere")] // typed tabs and line breaks are controls too
    public void Typing_is_cleaned_and_cut_to_the_limit_in_whole_characters(int limit, string typed, string expected)
    {
        // A limit of 0 means no limit. Other limits count what a reader sees as one character, so
        // three emoji pass a limit of 3 although they take up many more chars.
        var buffer = new TextEditBuffer { CharacterLimit = limit };
        buffer.Insert(typed);
        Assert.Equal(expected, buffer.Text);
        // The caret counts UTF-16 chars and not visible characters, so after an insert it equals
        // the string's Length.
        Assert.Equal(expected.Length, buffer.Caret);
    }

    [Fact]
    public void Broken_surrogate_halves_are_dropped()
    {
        var buffer = new TextEditBuffer();
        // Holds a high half before a letter, a low half without its high one, and a high half at
        // the very end. None forms a pair, so just x, y and z remain.
        buffer.Insert(new string(new[] { 'x', '\uD800', 'y', '\uDC00', 'z', '\uD83D' }));
        Assert.Equal("xyz", buffer.Text);
    }

    [Fact]
    public void Backspace_delete_and_caret_moves_step_over_whole_characters()
    {
        var buffer = new TextEditBuffer();
        buffer.Insert("a👍🏽b");
        // The caret now stands between the emoji and b, so Backspace must remove both the thumb
        // and its skin tone modifier, four chars in all.
        buffer.MoveLeft();                 // before b
        Assert.True(buffer.Backspace());   // removes the whole thumbs-up with its skin tone
        Assert.Equal("ab", buffer.Text);
        buffer.MoveHome();
        Assert.True(buffer.Delete());
        Assert.Equal("b", buffer.Text);
        Assert.False(buffer.Backspace());  // nothing before the caret
        buffer.MoveEnd();
        Assert.False(buffer.Delete());     // nothing after it
        buffer.Caret = 0;
        buffer.Insert("x");
        Assert.Equal("xb", buffer.Text);
    }

    [Theory]
    [InlineData("line one\r\nline two", 0, "line one line two")]
    [InlineData("a\n\n\tb", 0, "a b")]
    [InlineData("0123456789", 4, "0123")]
    public void Pasted_text_turns_line_breaks_into_spaces_and_respects_the_limit(string clipboard, int limit, string expected)
    {
        var buffer = new TextEditBuffer { CharacterLimit = limit };
        // With pasted set, a run of breaks and tabs becomes one space, so "a\n\n\tb" gives "a b".
        // Typed text loses such characters without a space.
        buffer.Insert(clipboard, pasted: true);
        Assert.Equal(expected, buffer.Text);
    }

    /// <summary>
    /// Builds a focusable field with a limit of 12 and a second image for presses outside it. Both
    /// events write to one list, so tests can check their order as well as their content.
    /// </summary>
    private static (UiTestWorld ui, InputField field, List<string> log) FieldOnCanvas()
    {
        var ui = new UiTestWorld();
        var rect = ui.Box("Name", 100, 100, 400, 50);
        rect.Owner.AddComponent<Image>();
        var field = rect.Owner.AddComponent<InputField>();
        field.CharacterLimit = 12;
        var log = new List<string>();
        field.ValueChanged += t => log.Add("changed " + t);
        field.EndEdit += t => log.Add("end " + t);
        ui.ImageBox("Elsewhere", 600, 600, 100, 100);
        return (ui, field, log);
    }

    [Fact]
    public void A_click_focuses_typing_edits_and_enter_ends_the_edit()
    {
        var (ui, field, log) = FieldOnCanvas();
        // Input is queued here and played by the Step call below; NextFrame moves on to the
        // following frame. This text arrives before the click, so it must not reach the field.
        ui.Input.Type("ignored");                 // not focused yet
        ui.Input.NextFrame().Click(new Vec2(200, 120));
        ui.Input.NextFrame().NextFrame().Type("Ace");
        ui.Input.NextFrame().TapKey(Key.Backspace);
        ui.Input.NextFrame().NextFrame().Type("e!");
        ui.Input.NextFrame().TapKey(Key.Enter);
        ui.Step(8);

        Assert.Equal("Ace!", field.Text);
        // The three letters typed in one frame raise a single change.
        Assert.Equal(new[] { "changed Ace", "changed Ac", "changed Ace!", "end Ace!" }, log);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void Paste_comes_from_the_worlds_clipboard_and_keeps_to_the_limit()
    {
        var (ui, field, _) = FieldOnCanvas();
        // The line break turns into a space and the limit of 12 cuts the rest: "Tank" + space +
        // "Command" is 4 + 1 + 7.
        ui.World.UI.Clipboard.SetText("Tank\nCommander Supreme");
        field.Focus();
        // Control has to stay down while V is tapped, so it is released a frame later.
        ui.Input.PressKey(Key.LeftControl).NextFrame().TapKey(Key.V).NextFrame().ReleaseKey(Key.LeftControl);
        ui.Step(3);
        Assert.Equal("Tank Command", field.Text);
    }

    [Fact]
    public void Pressing_elsewhere_ends_the_edit_and_escape_puts_the_old_text_back()
    {
        var (ui, field, log) = FieldOnCanvas();
        field.Text = "Old";
        // Clears whatever setting Text logged, so the list holds just what the edit below causes.
        log.Clear();
        field.Focus();
        ui.Input.Type("er").NextFrame().Click(new Vec2(650, 650));
        ui.Step(3);
        Assert.Equal(new[] { "changed Older", "end Older" }, log);

        log.Clear();
        field.Focus();
        // Escape goes back to the text the field had when this edit began, "Older", and not to the
        // first "Old". The restored text is reported as a change before the end event.
        ui.Input.Type("!!").NextFrame().TapKey(Key.Escape);
        ui.Step(3);
        Assert.Equal("Older", field.Text);
        Assert.Equal(new[] { "changed Older!!", "changed Older", "end Older" }, log);
    }

    [Fact]
    public void Switching_off_the_focused_field_ends_its_edit_and_frees_the_keyboard()
    {
        var (ui, field, log) = FieldOnCanvas();
        field.Focus();
        // The edit ends inside this call, as no frame is stepped before the checks.
        field.Owner.SetActive(false);
        Assert.Null(ui.World.UI.FocusedField);
        // The field is empty, so nothing follows the space after "end".
        Assert.Equal(new[] { "end " }, log);
        ui.Input.Type("x");
        ui.Step();
        Assert.Equal("", field.Text);
    }

    [Fact]
    public void The_caret_blinks_on_real_time_while_focused()
    {
        var (ui, field, _) = FieldOnCanvas();
        ui.World.Time.TimeScale = 0f;
        field.Focus();
        var seen = new HashSet<bool>();
        for (int i = 0; i < 90; i++)
        {
            ui.Step();
            seen.Add(field.CaretVisible);
        }
        // The set can hold at most true and false, so a count of 2 means the caret was seen both
        // shown and hidden, even with scaled time stopped.
        Assert.Equal(2, seen.Count);
    }
}
