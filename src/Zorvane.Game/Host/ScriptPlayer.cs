using System.Globalization;
using Zorvane.Engine;

namespace Zorvane.Game.Host;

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
                    ?? throw ScriptException.BadLine(c.Line, c.Text, $"the scene has no object \"{c.Argument}\"");
                var centre = target.Position;
                return Touch(new System.Numerics.Vector2(centre.X, centre.Y));
            case ScriptVerb.Touch:
                return Touch(Runtime.LayoutToWorld(c.X, c.Y));
            case ScriptVerb.Back:
                return Key(InputRouter.BackKey);
            case ScriptVerb.Key:
                return Key(c.Argument);
            case ScriptVerb.Type:
                // As a keyboard types it, whatever keys made it.
                runtime.Input.Text(c.Argument);
                return 1;
            case ScriptVerb.Pause:
                runtime.ApplicationPause(true);
                runtime.ApplicationFocus(false);
                return 0;
            case ScriptVerb.Resume:
                runtime.ApplicationFocus(true);
                runtime.ApplicationPause(false);
                return 0;
            case ScriptVerb.Dump:
                try
                {
                    StateDump.Write(runtime, c.Argument);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    throw ScriptException.BadLine(c.Line, c.Text, $"cannot write the state there: {e.Message}");
                }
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
