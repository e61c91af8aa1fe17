/*
 * Tests input scripts in three stages: parsing text into timed steps, resolving key and button
 * names, and playing steps into a running world. The parsing tests give text to
 * InputScript.TryParse and compare either the resulting steps or the start of the error. The name
 * tests go through InputNames in both directions. For playing, Play parses a script that must be
 * valid and wraps it in a ScriptedInput, which the test adds to a world as a system before
 * stepping; script frames count from that point, not from the world's start.
 */
using TankArena.Platform.Core;
using TankArena.Platform.Input;
using TankArena.Platform.Maths;
using TankArena.Platform.Services;
using TankArena.Platform.Tests.UI;

namespace TankArena.Platform.Tests.Input;

/// <summary>Input scripts: what each line means, how a bad line is reported, and how a script plays into a world.</summary>
public class InputScriptTests
{
    /// <summary>
    /// A step holds its frame, its line counted from 1, and then its action. Commands that press
    /// and let go give two steps a frame apart: "5 tap escape" presses on 5 and releases on 6.
    /// Typed text is kept as written after one separating space, so a # or a trailing space in it
    /// belongs to the text.
    /// </summary>
    public static TheoryData<string, ScriptStep[]> GoodLines => new()
    {
        { "60 press w", [new KeyStep(60, 1, Key.W, true)] },
        { "  7   RELEASE   Left_Control  ", [new KeyStep(7, 1, Key.LeftControl, false)] },
        { "5 tap escape", [new KeyStep(5, 1, Key.Escape, true), new KeyStep(6, 1, Key.Escape, false)] },
        { "5 tap esc # leave the menu", [new KeyStep(5, 1, Key.Escape, true), new KeyStep(6, 1, Key.Escape, false)] },
        { "1 tap F3", [new KeyStep(1, 1, Key.F3, true), new KeyStep(2, 1, Key.F3, false)] },
        { "9 mouse 640 360.5", [new MouseMoveStep(9, 1, new Vec2(640f, 360.5f))] },
        { "9 click", [new MouseButtonStep(9, 1, true, null), new MouseButtonStep(10, 1, false, null)] },
        { "9 click 10 20", [new MouseButtonStep(9, 1, true, new Vec2(10f, 20f)), new MouseButtonStep(10, 1, false, null)] },
        { "30 type Player # One ", [new TypeStep(30, 1, "Player # One ")] },
        { "30 type  two spaces", [new TypeStep(30, 1, " two spaces")] },
        { "4 pad south down", [new PadButtonStep(4, 1, GamepadButton.South, true)] },
        { "4 pad DPad_Up UP", [new PadButtonStep(4, 1, GamepadButton.DPadUp, false)] },
        { "4 pad a down", [new PadButtonStep(4, 1, GamepadButton.South, true)] },
        { "8 stick -1 0.5", [new StickStep(8, 1, new Vec2(-1f, 0.5f))] },
        { "# only a comment\n\n   # indented comment\r\n", [] },
        { "3 press w\r\n1 press s\n3 release d", [new KeyStep(1, 2, Key.S, true), new KeyStep(3, 1, Key.W, true), new KeyStep(3, 3, Key.D, false)] },
    };

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void Each_command_becomes_its_steps_by_frame_and_then_by_line(string text, ScriptStep[] expected)
    {
        Assert.True(InputScript.TryParse(text, "s.txt", out var script, out var error), error);
        Assert.Equal(expected, script.Steps);
    }

    [Theory]
    [InlineData("10 tap escap", "s.txt line 1: unknown key 'escap'")]
    [InlineData("# fine\n\n10 press none", "s.txt line 3: unknown key 'none'")]
    [InlineData("0 tap w", "s.txt line 1: '0' is not a frame number")]
    [InlineData("-5 tap w", "s.txt line 1: '-5' is not a frame number")]
    [InlineData("ten tap w", "s.txt line 1: 'ten' is not a frame number")]
    [InlineData("2147483648 tap w", "s.txt line 1: '2147483648' is not a frame number")]
    [InlineData("2147483647 tap w", "s.txt line 1: tap needs a frame before the last one")]
    [InlineData("2147483647 click", "s.txt line 1: click needs a frame before the last one")]
    [InlineData("12", "s.txt line 1: a command must follow the frame")]
    [InlineData("12 jump", "s.txt line 1: unknown command 'jump'")]
    [InlineData("12 press", "s.txt line 1: press takes one key name")]
    [InlineData("12 tap w s", "s.txt line 1: tap takes one key name")]
    [InlineData("12 mouse 10", "s.txt line 1: mouse takes X and Y")]
    [InlineData("12 mouse -1 10", "s.txt line 1: mouse takes X and Y")]
    [InlineData("12 mouse 10 NaN", "s.txt line 1: mouse takes X and Y")]
    [InlineData("12 click 5", "s.txt line 1: click takes nothing, or X and Y")]
    [InlineData("12 type", "s.txt line 1: type needs the text")]
    [InlineData("12 type ", "s.txt line 1: type needs the text")]
    [InlineData("12 pad south", "s.txt line 1: pad takes a button and down or up")]
    [InlineData("12 pad jump down", "s.txt line 1: unknown gamepad button 'jump'")]
    [InlineData("12 pad south pressed", "s.txt line 1: pad south needs down or up, not 'pressed'")]
    [InlineData("12 stick 1.5 0", "s.txt line 1: stick takes LX and LY, each from -1 to 1")]
    [InlineData("12 stick 0", "s.txt line 1: stick takes LX and LY")]
    public void A_bad_line_is_refused_naming_the_file_its_line_and_the_fault(string text, string message)
    {
        Assert.False(InputScript.TryParse(text, "s.txt", out _, out var error));
        // Only the start is compared, so a message may go on after the fault, with a hint for
        // instance.
        Assert.StartsWith(message, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Holds control characters but no white space, so it reaches the parser as a single word.
    /// </summary>
    private const string Escapes = "\u001B[2J\u001B]0;owned\u0007";

    /// <summary>
    /// Over-long words are cut to 59 characters and an ellipsis, 60 in all. The escaped rows take
    /// their expected text from MessageText.Echo, so they prove that the error uses it, not what it
    /// produces.
    /// </summary>
    public static TheoryData<string, string> HostileLines => new()
    {
        // Every word a refusal quotes, each given an escape sequence or a megabyte: each is echoed as MessageText shows it.
        { $"10 tap {Escapes}", $"unknown key '{MessageText.Echo(Escapes)}'" },
        { $"{Escapes} tap w", $"'{MessageText.Echo(Escapes)}' is not a frame number" },
        { $"10 {Escapes}", $"unknown command '{MessageText.Echo(Escapes)}'" },
        { $"10 pad {Escapes} down", $"unknown gamepad button '{MessageText.Echo(Escapes)}'" },
        { $"10 pad south {Escapes}", $"pad south needs down or up, not '{MessageText.Echo(Escapes)}'" },
        { "10 tap " + new string('k', 1_000_000), $"unknown key '{new string('k', 59)}…'" },
        { new string('9', 1_000_000) + " tap w", $"'{new string('9', 59)}…' is not a frame number" },
        { "10 " + new string('c', 1_000_000), $"unknown command '{new string('c', 59)}…'" },
    };

    [Theory]
    [MemberData(nameof(HostileLines), DisableDiscoveryEnumeration = true)] // megabyte words stay out of the test list
    public void A_bad_word_is_quoted_escaped_and_short(string text, string quoted)
    {
        Assert.False(InputScript.TryParse(text, "s.txt", out _, out var error));
        Assert.StartsWith("s.txt line 1: " + quoted, error, StringComparison.Ordinal);
        // Looks at the whole message, not just the quoted word. Even a line break would fail,
        // which is right with a single bad line.
        Assert.DoesNotContain(error, char.IsControl);
        // Bounds everything after the quoted word too, so a megabyte word cannot return later in
        // the message.
        Assert.True(error.Length < 400, $"{error.Length} characters");
    }

    [Fact]
    public void Every_bad_line_is_reported_up_to_ten_and_then_counted()
    {
        // The odd lines from 1 to 13 are bad, which makes seven; the six lines added next, 15 to
        // 20, bring the total to thirteen.
        var lines = Enumerable.Range(1, 14).Select(i => i % 2 == 0 ? $"{i} tap w" : $"{i} tap nokey").ToList();
        lines.AddRange(Enumerable.Range(0, 6).Select(_ => "x"));
        Assert.False(InputScript.TryParse(string.Join('\n', lines), "demo.script", out _, out var error));
        var reported = error.Split('\n');
        // Ten reported lines and one closing count.
        Assert.Equal(11, reported.Length);
        Assert.Equal("demo.script line 1: unknown key 'nokey'", reported[0]);
        Assert.Equal("demo.script line 3: unknown key 'nokey'", reported[1]);
        // The seven bad taps fill places 0 to 6, so the first "x" line comes at 7.
        Assert.StartsWith("demo.script line 15: 'x' is not a frame number", reported[7], StringComparison.Ordinal);
        Assert.Equal("demo.script: 3 more bad lines.", reported[10]);
    }

    [Fact]
    public void Every_key_and_button_is_found_by_its_snake_case_its_own_and_its_upper_case_name()
    {
        // None is left out because it is not a key a script can name. Walking the enum means a key
        // added later is tested without a change here.
        foreach (var key in Enum.GetValues<Key>().Where(k => k != Key.None))
        {
            foreach (var name in new[] { InputNames.Name(key), key.ToString(), key.ToString().ToUpperInvariant(), InputNames.Name(key).ToUpperInvariant() })
            {
                Assert.True(InputNames.TryParseKey(name, out var found), $"{key} as '{name}'");
                // Checking the value, not just success, catches two keys that answer to the same
                // spelling.
                Assert.Equal(key, found);
            }
        }
        foreach (var button in Enum.GetValues<GamepadButton>())
        {
            foreach (var name in new[] { InputNames.Name(button), button.ToString(), button.ToString().ToUpperInvariant() })
            {
                Assert.True(InputNames.TryParseButton(name, out var found), $"{button} as '{name}'");
                Assert.Equal(button, found);
            }
        }
    }

    /// <summary>
    /// A capital inside a name starts a new word but a digit does not: PageUp gives page_up, while
    /// Digit7 stays digit7.
    /// </summary>
    [Theory]
    [InlineData(Key.LeftControl, "left_control")]
    [InlineData(Key.PageUp, "page_up")]
    [InlineData(Key.KeypadEnter, "keypad_enter")]
    [InlineData(Key.F12, "f12")]
    [InlineData(Key.Digit7, "digit7")]
    [InlineData(Key.Escape, "escape")]
    public void Snake_case_names_split_the_words_and_keep_numbers_on_their_word(Key key, string name) =>
        Assert.Equal(name, InputNames.Name(key));

    /// <summary>
    /// Names without a side mean the left key. The parser also takes digit_9, although the name
    /// written out for such a key has no underscore.
    /// </summary>
    [Theory]
    [InlineData("esc", Key.Escape)]
    [InlineData("return", Key.Enter)]
    [InlineData("ctrl", Key.LeftControl)]
    [InlineData("shift", Key.LeftShift)]
    [InlineData("alt", Key.LeftAlt)]
    [InlineData("del", Key.Delete)]
    [InlineData("0", Key.Digit0)]
    [InlineData("9", Key.Digit9)]
    [InlineData("digit_9", Key.Digit9)]
    public void Common_short_names_are_known_too(string name, Key key)
    {
        Assert.True(InputNames.TryParseKey(name, out var found));
        Assert.Equal(key, found);
    }

    /// <summary>
    /// A near miss is refused rather than guessed. Only single digits stand for digit keys, so "10"
    /// is none, and a space does not replace the underscore.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("none")]
    [InlineData("escap")]
    [InlineData("f13")]
    [InlineData("10")]
    [InlineData("left control")]
    public void Other_names_are_not_keys(string name) => Assert.False(InputNames.TryParseKey(name, out _));

    [Fact]
    public void A_script_plays_each_step_on_its_frame_counting_from_the_first_poll()
    {
        var host = new HeadlessHost();
        // Lets the world run ahead by five frames, so a script counting from the world's start
        // would play on the wrong frames.
        host.Step(5);
        var input = host.World.Input;
        // The release on frame 5 is written before the text on frame 4, so the order of play must
        // come from the frames.
        host.World.AddSystem(Play("2 tap space\n3 press left_shift\n5 release left_shift\n4 type hi\n6 pad south down\n6 stick 0.5 -1"));

        var seen = new List<string>();
        for (int frame = 1; frame <= 6; frame++)
        {
            // Down, up and typed text are read right after each step because they belong to that
            // frame alone: the tap on 2 shows as down in 2 and up in 3.
            host.Step();
            var now = new List<string>();
            if (input.GetKeyDown(Key.Space)) now.Add("space down");
            if (input.GetKeyUp(Key.Space)) now.Add("space up");
            if (input.GetKey(Key.LeftShift)) now.Add("shift held");
            if (input.TypedText.Length > 0) now.Add($"typed {input.TypedText}");
            if (input.GetGamepadButtonDown(GamepadButton.South)) now.Add($"south, stick {input.GetGamepadAxis(GamepadAxis.LeftX)} {input.GetGamepadAxis(GamepadAxis.LeftY)}");
            seen.Add($"{frame}: {string.Join(", ", now)}");
        }
        // Shift is pressed on 3 and released on 5, so it is held in 3 and 4 and already free in 5.
        Assert.Equal(new[] { "1: ", "2: space down", "3: space up, shift held", "4: shift held, typed hi", "5: ", "6: south, stick 0.5 -1" }, seen);
        Assert.True(input.IsGamepadConnected);
    }

    [Fact]
    public void A_scripted_click_reaches_the_widget_under_it_through_the_user_interface()
    {
        var ui = new UiTestWorld();
        var target = ui.ImageBox("Target", 100, 100, 200, 100).Owner.AddComponent<PointerRecorder>();
        var other = ui.ImageBox("Other", 500, 100, 200, 100).Owner.AddComponent<PointerRecorder>();
        // The mouse starts away from the target, so the click on frame 3 must bring its own place
        // with it.
        var script = Play("1 mouse 600 150\n3 click 150 150\n6 click");
        ui.World.AddSystem(script);

        // Four frames take in the press on 3 and its release on 4; a widget reports a click only
        // once both have happened.
        ui.Step(4);
        Assert.Equal(new[] { "down", "up", "click" }, target.Events);
        Assert.Empty(other.Events);
        // Frames 5 to 7 hold the second press on 6 and its release on 7, the last step of the
        // script.
        ui.Step(3);
        // A click without a place happens where the mouse last was.
        Assert.Equal(new[] { "down", "up", "click", "down", "up", "click" }, target.Events);
        Assert.True(script.Finished);
    }

    /// <summary>
    /// For scripts meant to be valid: a parse error fails the calling test at once with the
    /// parser's own message.
    /// </summary>
    private static ScriptedInput Play(string text)
    {
        Assert.True(InputScript.TryParse(text, "test", out var script, out var error), error);
        return new ScriptedInput(script);
    }
}
