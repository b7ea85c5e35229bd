/*
 * Turns script text into an ordered list of commands and plays nothing itself. Load reads a file
 * and hands its text to Parse, which strips comments and blank lines and gives each remaining line
 * to ParseLine. The first bad line throws a ScriptException, so a caller gets the whole script or
 * none of it. Whether a tapped object exists is checked only later, when ScriptPlayer looks for it
 * in the scene.
 */
using System.Globalization;
using Zorvane.Engine;

namespace Zorvane.Game.Host;

/// <summary>
/// Input scripted one command a line, played into the same routing a finger and the keyboard use:
/// <c>wait S</c>, <c>frames N</c>, <c>tap NAME</c>, <c>touch X Y</c> (a point of the 1280×720 layout,
/// origin top left), <c>back</c>, <c>pause</c>, <c>resume</c>, <c>key NAME</c>, <c>dump FILE</c>;
/// <c>#</c> starts a comment.
/// </summary>
public sealed class InputScript
{
    private InputScript(IReadOnlyList<ScriptCommand> commands) => Commands = commands;

    public IReadOnlyList<ScriptCommand> Commands { get; }

    public static InputScript Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Carries exit code 2, where a bad line gives 3, so the two failures can be told
            // apart.
            throw new ScriptException($"cannot read the input script {path}: {e.Message}", ScriptException.Unreadable);
        }
        return Parse(text);
    }

    public static InputScript Parse(string text)
    {
        var commands = new List<ScriptCommand>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            // The carriage return of a CRLF ending goes first, or the control-character check
            // would refuse the line.
            string line = lines[i].TrimEnd('\r');
            // Even in a comment: a control character means the file is not the plain text it should be.
            if (line.Any(c => char.IsControl(c) && c != '\t'))
                throw ScriptException.BadLine(i + 1, line.Trim(' ', '\t'), "a script is plain text; this line holds a control character");
            // The cut is made wherever the # stands, even inside an argument: type a#b types "a".
            int hash = line.IndexOf('#');
            string content = (hash >= 0 ? line[..hash] : line).Trim();
            if (content.Length == 0) continue;
            commands.Add(ParseLine(i + 1, line.Trim(), content));
        }
        return new InputScript(commands);
    }

    private static ScriptCommand ParseLine(int number, string text, string content)
    {
        var words = content.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        // Keeps the spacing inside the argument, which the split words lose, for type and dump.
        // Content is trimmed and not empty, so it starts with words[0] and the slice is in range.
        string rest = content[words[0].Length..].Trim();
        ScriptException Bad(string why) => ScriptException.BadLine(number, text, why);

        void Expect(int count, string form)
        {
            if (words.Length - 1 != count) throw Bad($"expected \"{form}\"");
        }

        // Exponents pass, so 1e2 is 100; NaN, infinity and negative numbers are refused.
        float Number(string word, string what) =>
            float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) && v >= 0
                ? v : throw Bad($"{what} must be a number of zero or more, not \"{word}\"");

        switch (words[0])
        {
            case "wait":
                Expect(1, "wait SECONDS");
                // Rounded to whole frames: with a step of 0.02, say, 0.5 seconds would become 25.
                // A wait under half a step becomes 0 frames, and the next command is issued before
                // the same frame.
                return new(number, text, ScriptVerb.Wait, Frames: (int)MathF.Round(Number(words[1], "the wait") / GameSession.FixedStep));
            case "frames":
                Expect(1, "frames N");
                // NumberStyles.None takes digits only, so +5, -1 and 1.0 fail, as does a number
                // too large for an int.
                return int.TryParse(words[1], NumberStyles.None, CultureInfo.InvariantCulture, out int n)
                    ? new(number, text, ScriptVerb.Frames, Frames: n)
                    : throw Bad($"the frame count must be a whole number of zero or more, not \"{words[1]}\"");
            case "tap":
                Expect(1, "tap OBJECT");
                return new(number, text, ScriptVerb.Tap, words[1]);
            case "touch":
                Expect(2, "touch X Y");
                return new(number, text, ScriptVerb.Touch, X: Number(words[1], "x"), Y: Number(words[2], "y"));
            case "key":
                Expect(1, "key NAME");
                // Keyboard names are compared by case: Space is accepted, space is not.
                return KeyboardKeys.Names.Contains(words[1]) || GamePadKeys.All.Contains(words[1])
                    ? new(number, text, ScriptVerb.Key, words[1])
                    : throw Bad($"unknown key \"{words[1]}\" (a key of a standard keyboard by its MonoGame name: A, D1, NumPad1, F1, Space, Enter, Escape, Left..., or a gamepad button: PadA, PadB, PadStart, PadUp...)");
            case "type":
                if (rest.Length == 0) throw Bad("expected \"type TEXT\"");
                return new(number, text, ScriptVerb.Type, rest);
            case "dump":
                if (rest.Length == 0) throw Bad("expected \"dump FILE\"");
                return new(number, text, ScriptVerb.Dump, rest);
            case "back":
                Expect(0, "back");
                return new(number, text, ScriptVerb.Back);
            case "pause":
                Expect(0, "pause");
                return new(number, text, ScriptVerb.Pause);
            case "resume":
                Expect(0, "resume");
                return new(number, text, ScriptVerb.Resume);
            default:
                throw Bad($"unknown command \"{words[0]}\" (commands: wait, frames, tap, touch, back, pause, resume, key, type, dump)");
        }
    }
}
