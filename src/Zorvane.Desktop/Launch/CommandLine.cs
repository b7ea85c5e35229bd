/*
 * Turns the program's arguments into one LaunchOptions record, or throws a UsageException that
 * says what is wrong. Parse walks the arguments once from left to right, and its local functions
 * read from the current position and move it on when an option takes the next argument as its
 * value. Each option replaces the immutable record with a changed copy, so state passes only
 * through that record and the index. Options that exclude each other are compared after the walk,
 * when the whole line is known.
 */
using System.Globalization;
using Zorvane.Desktop.Window;

namespace Zorvane.Desktop.Launch;

public static class CommandLine
{
    /// <summary>
    /// Kept by hand beside the switch in Parse: an option added, renamed or given another range
    /// there needs the same change here, as nothing ties the two together.
    /// </summary>
    public const string Usage = """
        usage: zorvane [options]

          --scene NAME        open that scene once the first scene has made the persistent objects
          --mode N            the game mode to start in (1 classic, 2 challenges, 3 world cup)
          --seed N            seed the random source, for a repeatable run
          --data-dir DIR      keep preferences, saves and the log in DIR
          --headless          no window: frames run as fast as they can, each counted as 1/60 s
          --script FILE       play an input script (wait, frames, tap, touch, back, pause, resume, key, dump)
          --dump FILE         write the game's state as JSON at exit
          --frames N          exit after N frames
          --screenshot FILE   save the last frame as a PNG before exit (needs a window)
          --frame-stats FILE  write what the frames cost (start-up, longest frame, CPU, draw calls) at exit
          --check-redraw      draw each frame whole beside the parts redrawn and log any pixel that differs (needs a window)
          --still-frames DIR  write each frame the screen comes to stand still on to DIR, as N.png, named in still.txt (needs a window)
          --autoplay [human]  let the built-in player play (human: at a person's pace, with a person's reactions and misses)
          --record FILE       write the recording of the last innings played to FILE at exit
          --replay FILE       watch a recorded innings (Escape goes back)
          --verify-replay FILE  re-run a recording headless and say whether it reproduces its result
                              (exit 0 when it does, 1 when not, 2 for a file that cannot be re-run)
          --debug-log         write debug lines to the log
          --content-url URL   read the content feed from URL (http, https or file)
          --help              show this help
          --version           show the version
        """;

    /// <summary>
    /// Stops at the first problem it meets. A repeated option is not an error, the later one wins:
    /// --seed 1 --seed 2 gives 2. Help and Version are only recorded here, so a bad option
    /// elsewhere on the line still throws.
    /// </summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var options = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? inline = null;
            if (arg.StartsWith("--", StringComparison.Ordinal) && arg.IndexOf('=') is int eq and > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            string Value()
            {
                // The following argument is taken as it stands, even with a leading dash, which
                // lets --seed -5 work. Moving i here keeps the loop from reading the value as an
                // option.
                string? value = inline ?? (i + 1 < args.Count ? args[++i] : null);
                // An empty value, as in --scene=, is refused just like a missing one.
                return value is { Length: > 0 } ? value : throw new UsageException($"{arg} needs a value");
            }

            int Number(int min = int.MinValue, int max = int.MaxValue)
            {
                string v = Value();
                // Only digits and a leading sign pass, whatever the machine's culture; spaces,
                // separators and numbers too big for an int fail like any other text.
                if (int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max) return n;
                // Gives " from 1 to 3" for --mode, " of at least 1" for --frames and nothing for
                // --seed.
                string range = max < int.MaxValue ? $" from {min} to {max}" : min > int.MinValue ? $" of at least {min}" : "";
                throw new UsageException($"{arg} needs a whole number{range}, not \"{v}\"");
            }

            void Flag()
            {
                // Refuses --headless=false instead of quietly turning the option on.
                if (inline is not null) throw new UsageException($"{arg} takes no value");
            }

            options = arg switch
            {
                "--scene" => options with { Scene = Value() },
                "--mode" => options with { Mode = Number(1, 3) },
                "--seed" => options with { Seed = Number() },
                "--data-dir" => options with { DataDir = Value() },
                "--script" => options with { Script = Value() },
                "--dump" => options with { Dump = Value() },
                "--frames" => options with { Frames = Number(1) },
                "--screenshot" => options with { Screenshot = Value() },
                "--frame-stats" => options with { FrameStats = Value() },
                "--still-frames" => options with { StillFrames = Value() },
                "--record" => options with { Record = Value() },
                "--replay" => options with { Replay = Value() },
                "--verify-replay" => options with { VerifyReplay = Value() },
                "--content-url" => options with { ContentUrl = ContentUrl(Value()) },
                "--headless" => Set(Flag, options with { Headless = true }),
                "--autoplay" => AutoPlay(args, ref i, inline, options),
                "--check-redraw" => Set(Flag, options with { CheckRedraw = true }),
                "--debug-log" => Set(Flag, options with { DebugLog = true }),
                "--help" or "-h" => Set(Flag, options with { Help = true }),
                "--version" => Set(Flag, options with { Version = true }),
                _ => throw new UsageException($"unknown option \"{args[i]}\""),
            };
        }
        // Checked after the loop so that the order of the two options on the line does not matter.
        if (options.Headless && options.Screenshot is not null)
            throw new UsageException("--screenshot needs a window; it cannot be used with --headless");
        if (options.Headless && options.FrameStats is not null)
            throw new UsageException("--frame-stats needs a window; it cannot be used with --headless");
        if (options.Replay is not null && (options.AutoPlay || options.Script is not null || options.Scene is not null || options.Mode is not null))
            throw new UsageException("--replay plays the recording's own innings; it cannot be used with --autoplay, --script, --scene or --mode");
        if (options.Headless && options.CheckRedraw)
            throw new UsageException("--check-redraw needs a window; it cannot be used with --headless");
        if (options.Headless && options.StillFrames is not null)
            throw new UsageException("--still-frames needs a window; it cannot be used with --headless");
        return options;
    }

    /// <summary>
    /// The settings file's content_url passes the same test, but a bad address there only warns,
    /// while here it ends the parse.
    /// </summary>
    private static Uri ContentUrl(string text) => Settings.ContentAddress(text)
        ?? throw new UsageException($"--content-url needs an http, https or file address, not \"{text}\"");

    /// <summary>--autoplay, or --autoplay human (--autoplay=human): the strong player, or one at a person's pace.</summary>
    private static LaunchOptions AutoPlay(IReadOnlyList<string> args, ref int i, string? inline, LaunchOptions options)
    {
        // Looks ahead without consuming: in --autoplay --seed 4 the next argument is not "human",
        // so it is left for the loop.
        string? hand = inline ?? (i + 1 < args.Count && args[i + 1] == Human ? args[++i] : null);
        if (hand is not null && hand != Human) throw new UsageException($"--autoplay takes \"{Human}\" or nothing, not \"{hand}\"");
        return options with { AutoPlay = true, AutoPlayHand = hand is null ? Game.Match.AutoPlayHand.Strong : Game.Match.AutoPlayHand.Human };
    }

    private const string Human = "human";

    /// <summary>
    /// Lets a switch arm, which must be an expression, run a check that returns nothing. The
    /// changed copy is built before the check, but a throw discards it.
    /// </summary>
    private static LaunchOptions Set(Action check, LaunchOptions options)
    {
        check();
        return options;
    }
}
