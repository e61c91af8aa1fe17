using System.Globalization;
using TankArena.Platform.Maths;
using TankArena.Platform.Services;

namespace TankArena.Platform.Input;

/// <summary>One thing an input script does on one frame; <see cref="Line"/> is where it was written.</summary>
public abstract record ScriptStep(int Frame, int Line)
{
    /// <summary>Writes the step into this frame's input, as a device would.</summary>
    public abstract void Apply(InputState input);
}

public sealed record KeyStep(int Frame, int Line, Key Key, bool Down) : ScriptStep(Frame, Line)
{
    public override void Apply(InputState input) => input.SetKey(Key, Down);
}

public sealed record MouseMoveStep(int Frame, int Line, Vec2 Position) : ScriptStep(Frame, Line)
{
    public override void Apply(InputState input) => input.SetMousePosition(Position);
}

/// <summary>The left button goes down or up, at <see cref="Position"/> if given (the mouse moves there first).</summary>
public sealed record MouseButtonStep(int Frame, int Line, bool Down, Vec2? Position) : ScriptStep(Frame, Line)
{
    public override void Apply(InputState input)
    {
        if (Position is Vec2 at) input.SetMousePosition(at);
        input.SetMouseButton((int)MouseButton.Left, Down);
    }
}

public sealed record TypeStep(int Frame, int Line, string Text) : ScriptStep(Frame, Line)
{
    public override void Apply(InputState input) => input.AddTypedText(Text);
}

/// <summary>A gamepad button; the script's pad counts as connected from its first step on.</summary>
public sealed record PadButtonStep(int Frame, int Line, GamepadButton Button, bool Down) : ScriptStep(Frame, Line)
{
    public override void Apply(InputState input)
    {
        input.SetGamepadConnected(true);
        input.SetGamepadButton(Button, Down);
    }
}

/// <summary>The left stick moves to (<see cref="Value"/>.X, <see cref="Value"/>.Y), y up, and stays there.</summary>
public sealed record StickStep(int Frame, int Line, Vec2 Value) : ScriptStep(Frame, Line)
{
    public override void Apply(InputState input)
    {
        input.SetGamepadConnected(true);
        input.SetGamepadAxis(GamepadAxis.LeftX, Value.X);
        input.SetGamepadAxis(GamepadAxis.LeftY, Value.Y);
    }
}

/// <summary>
/// Timed input read from text, one event a line; blank lines and lines starting with <c>#</c> are skipped,
/// and a <c>#</c> word ends any line but a <c>type</c> line:
/// <code>
/// FRAME press KEY          FRAME release KEY       FRAME tap KEY (down on FRAME, up on the next)
/// FRAME mouse X Y          FRAME click [X Y]       (left button down, up a frame later; X Y in window pixels)
/// FRAME type TEXT          (the rest of the line, exactly)
/// FRAME pad BUTTON down|up FRAME stick LX LY       (left stick, each −1 to 1, y up)
/// </code>
/// Frame 1 is the run's first frame. Keys and buttons are named as <see cref="InputNames"/> knows them.
/// Steps of one frame happen in the order of their lines. A bad line is reported with its line number,
/// and a script with any bad line is refused whole.
/// </summary>
public sealed class InputScript
{
    public const string Grammar =
        "FRAME press|release|tap KEY, FRAME mouse X Y, FRAME click [X Y], FRAME type TEXT, FRAME pad BUTTON down|up, FRAME stick LX LY";

    private const int MaxReportedErrors = 10;

    private InputScript(IReadOnlyList<ScriptStep> steps) => Steps = steps;

    /// <summary>Every step, by frame and then by line.</summary>
    public IReadOnlyList<ScriptStep> Steps { get; }

    /// <summary>The frame of the last step (0 for a script with none).</summary>
    public int LastFrame => Steps.Count == 0 ? 0 : Steps[^1].Frame;

    /// <summary>
    /// Reads <paramref name="text"/>; on failure <paramref name="error"/> has one line per bad line (the
    /// first ten), each as "<paramref name="source"/> line N: what is wrong".
    /// </summary>
    public static bool TryParse(string text, string source, out InputScript script, out string error)
    {
        ArgumentNullException.ThrowIfNull(text);
        var steps = new List<ScriptStep>();
        var errors = new List<string>();
        int badLines = 0;
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string? problem = ParseLine(lines[i].TrimEnd('\r'), i + 1, steps);
            if (problem is null) continue;
            if (++badLines <= MaxReportedErrors) errors.Add($"{source} line {i + 1}: {problem}");
        }
        if (badLines > MaxReportedErrors) errors.Add($"{source}: {badLines - MaxReportedErrors} more bad lines.");
        // A stable sort: the same frame keeps the order of the lines.
        script = new InputScript(steps.OrderBy(s => s.Frame).ThenBy(s => s.Line).ToList());
        error = string.Join('\n', errors);
        return errors.Count == 0;
    }

    /// <summary>Adds the line's steps; returns what is wrong with it, or null.</summary>
    private static string? ParseLine(string line, int number, List<ScriptStep> steps)
    {
        var rest = line.AsSpan().TrimStart();
        if (rest.IsEmpty || rest[0] == '#') return null;

        var frameWord = NextWord(ref rest);
        if (!int.TryParse(frameWord, NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame < 1)
            return $"'{MessageText.Echo(frameWord)}' is not a frame number: each line starts with a whole number from 1 (the run's first frame), as in '60 tap escape'";

        rest = rest.TrimStart();
        var commandWord = NextWord(ref rest);
        string command = commandWord.ToString().ToLowerInvariant();
        if (command.Length == 0) return $"a command must follow the frame: {Grammar}";

        if (command == "type")
        {
            // The text is the rest of the line after one separating space, # and spaces included.
            var typed = rest.Length > 0 ? rest[1..].ToString() : "";
            if (typed.Length == 0) return "type needs the text to type after it, as in '30 type Player One'";
            steps.Add(new TypeStep(frame, number, typed));
            return null;
        }

        var args = Words(rest);
        switch (command)
        {
            case "press":
            case "release":
            case "tap":
                if (args.Count != 1) return $"{command} takes one key name, as in '{frame} {command} space'";
                if (!InputNames.TryParseKey(args[0], out var key)) return $"unknown key '{MessageText.Echo(args[0])}'";
                if (command == "tap" && frame == int.MaxValue) return "tap needs a frame before the last one, to let go on the next";
                steps.Add(new KeyStep(frame, number, key, command != "release"));
                if (command == "tap") steps.Add(new KeyStep(frame + 1, number, key, false));
                return null;

            case "mouse":
                if (args.Count != 2 || !TryReadPixels(args[0], args[1], out var position))
                    return $"mouse takes X and Y in window pixels (0 or more), as in '{frame} mouse 640 360'";
                steps.Add(new MouseMoveStep(frame, number, position));
                return null;

            case "click":
                Vec2? at = null;
                if (args.Count == 2 && TryReadPixels(args[0], args[1], out var spot)) at = spot;
                else if (args.Count != 0) return $"click takes nothing, or X and Y in window pixels (0 or more), as in '{frame} click 640 360'";
                if (frame == int.MaxValue) return "click needs a frame before the last one, to let go on the next";
                steps.Add(new MouseButtonStep(frame, number, true, at));
                steps.Add(new MouseButtonStep(frame + 1, number, false, null));
                return null;

            case "pad":
                if (args.Count != 2) return $"pad takes a button and down or up, as in '{frame} pad south down'";
                if (!InputNames.TryParseButton(args[0], out var button)) return $"unknown gamepad button '{MessageText.Echo(args[0])}'";
                string state = args[1].ToLowerInvariant();
                if (state is not ("down" or "up")) return $"pad {MessageText.Echo(args[0])} needs down or up, not '{MessageText.Echo(args[1])}'";
                steps.Add(new PadButtonStep(frame, number, button, state == "down"));
                return null;

            case "stick":
                if (args.Count != 2 || !TryReadAxis(args[0], out float x) || !TryReadAxis(args[1], out float y))
                    return $"stick takes LX and LY, each from -1 to 1 (y up), as in '{frame} stick 0 1'";
                steps.Add(new StickStep(frame, number, new Vec2(x, y)));
                return null;

            default:
                return $"unknown command '{MessageText.Echo(commandWord)}': {Grammar}";
        }
    }

    private static ReadOnlySpan<char> NextWord(ref ReadOnlySpan<char> text)
    {
        int end = 0;
        while (end < text.Length && !char.IsWhiteSpace(text[end])) end++;
        var word = text[..end];
        text = text[end..];
        return word;
    }

    /// <summary>The words of the rest of a line, up to a word that starts a # comment.</summary>
    private static List<string> Words(ReadOnlySpan<char> text)
    {
        var words = new List<string>();
        foreach (var word in text.ToString().Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
        {
            if (word.StartsWith('#')) break;
            words.Add(word);
        }
        return words;
    }

    private static bool TryReadPixels(string x, string y, out Vec2 position)
    {
        position = default;
        if (!TryReadNumber(x, out float px) || !TryReadNumber(y, out float py) || px < 0f || py < 0f) return false;
        position = new Vec2(px, py);
        return true;
    }

    private static bool TryReadAxis(string text, out float value) => TryReadNumber(text, out value) && value >= -1f && value <= 1f;

    private static bool TryReadNumber(string text, out float value) =>
        float.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value)
        && float.IsFinite(value);
}
