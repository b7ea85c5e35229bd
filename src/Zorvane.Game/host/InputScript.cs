using System.Globalization;
using Zorvane.Engine;

namespace Zorvane.Game.Host;

/// <summary>A script that cannot be read or played; <see cref="ExitCode"/> is what the program exits with.</summary>
public sealed class ScriptException(string message, int exitCode) : Exception(message)
{
    /// <summary>A bad line or a missing object.</summary>
    public const int BadScript = 3;
    /// <summary>The script file cannot be read.</summary>
    public const int Unreadable = 2;

    public int ExitCode { get; } = exitCode;
}

public enum ScriptVerb { Wait, Frames, Tap, Touch, Back, Pause, Resume, Key, Dump }

/// <summary>One line of an input script.</summary>
public sealed record ScriptCommand(int Line, string Text, ScriptVerb Verb, string Argument = "", float X = 0, float Y = 0, int Frames = 0);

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
            string line = lines[i].TrimEnd('\r');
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
        string rest = content[words[0].Length..].Trim();
        ScriptException Bad(string why) => new($"input script line {number}: \"{text}\": {why}", ScriptException.BadScript);

        void Expect(int count, string form)
        {
            if (words.Length - 1 != count) throw Bad($"expected \"{form}\"");
        }

        float Number(string word, string what) =>
            float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) && v >= 0
                ? v : throw Bad($"{what} must be a number of zero or more, not \"{word}\"");

        switch (words[0])
        {
            case "wait":
                Expect(1, "wait SECONDS");
                return new(number, text, ScriptVerb.Wait, Frames: (int)MathF.Round(Number(words[1], "the wait") / GameSession.FixedStep));
            case "frames":
                Expect(1, "frames N");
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
                return new(number, text, ScriptVerb.Key, words[1]);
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
                throw Bad($"unknown command \"{words[0]}\" (commands: wait, frames, tap, touch, back, pause, resume, key, dump)");
        }
    }
}

/// <summary>
/// Plays an <see cref="InputScript"/> into a runtime. The host calls <see cref="BeforeFrame"/>
/// once before each frame; waits count frames, not seconds, so a script plays the same whatever
/// the time scale or the real frame rate.
/// </summary>
public sealed class ScriptPlayer(InputScript script, Runtime runtime)
{
    private int next;
    private int framesLeft;
    private Action? release;

    /// <summary>
    /// Issues the input due before this frame. True when the script has a use for this frame
    /// (input to deliver, or frames still to wait); false once it has nothing left.
    /// </summary>
    public bool BeforeFrame()
    {
        if (release is { } up)
        {
            // The release gets a frame of its own, so the next command sees what the tap did.
            release = null;
            up();
            return true;
        }
        if (framesLeft > 0)
        {
            framesLeft--;
            return true;
        }
        while (next < script.Commands.Count)
        {
            int frames = Issue(script.Commands[next++]);
            if (frames > 0)
            {
                framesLeft = frames - 1;
                return true;
            }
        }
        return false;
    }

    /// <summary>Plays every command, running fixed-step frames as they ask, until the script is done.</summary>
    public void PlayToEnd()
    {
        while (BeforeFrame()) runtime.Step(GameSession.FixedStep);
    }

    /// <summary>Issues one command; returns how many frames it takes before the next one.</summary>
    private int Issue(ScriptCommand c)
    {
        switch (c.Verb)
        {
            case ScriptVerb.Wait:
            case ScriptVerb.Frames:
                return c.Frames;
            case ScriptVerb.Tap:
                var target = runtime.Find(c.Argument)
                    ?? throw new ScriptException($"input script line {c.Line}: \"{c.Text}\": the scene has no object \"{c.Argument}\"", ScriptException.BadScript);
                var centre = target.Position;
                return Touch(new System.Numerics.Vector2(centre.X, centre.Y));
            case ScriptVerb.Touch:
                return Touch(Runtime.LayoutToWorld(c.X, c.Y));
            case ScriptVerb.Back:
                return Key(InputRouter.BackKey);
            case ScriptVerb.Key:
                return Key(c.Argument);
            case ScriptVerb.Pause:
                runtime.ApplicationPause(true);
                runtime.ApplicationFocus(false);
                return 0;
            case ScriptVerb.Resume:
                runtime.ApplicationFocus(true);
                runtime.ApplicationPause(false);
                return 0;
            case ScriptVerb.Dump:
                StateDump.Write(runtime, c.Argument);
                return 0;
            default:
                throw new ArgumentOutOfRangeException(nameof(c), c.Verb, "unknown script command");
        }
    }

    // A press lasts one frame, as a quick tap does: down now, up before the next frame.
    private int Touch(System.Numerics.Vector2 world)
    {
        runtime.Input.TouchDown(0, world);
        release = () => runtime.Input.TouchUp(0, world);
        return 1;
    }

    private int Key(string name)
    {
        runtime.Input.KeyDown(name);
        release = () => runtime.Input.KeyUp(name);
        return 1;
    }
}
