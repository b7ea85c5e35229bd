using Zorvane.Engine;
using Zorvane.Game.Host;
using Zorvane.Reliability.Checks;

namespace Zorvane.Reliability.Monkey;

/// <summary>
/// One run of the monkey in this process: the game started headless from its splash, input played
/// a line at a time, and after every line the checks: an exception, a line the game wrote to its
/// error stream (its log's warnings), and the checks of its state dump. The run stops at the first
/// failure, at the end of its input, or when the game quits; ending it is quitting the game.
/// </summary>
internal static class MonkeyRun
{
    public sealed record Outcome(List<string> Lines, Problem? Problem);

    /// <param name="next">The next line for the game as it stands, or null when the input is over.</param>
    /// <param name="played">Filled as lines are played, so a hang can be reported with what led to it.</param>
    public static Outcome Play(GameLaunch launch, Func<Runtime, string?> next, List<string> played)
    {
        GameStandardError.TakeLines();
        HeadlessRun? run = null;
        Problem? problem;
        try
        {
            run = new HeadlessRun(launch);
            problem = Check(run);
            while (problem is null && !run.Ended && next(run.Runtime) is { } line)
            {
                played.Add(line);
                run.Play(line);
                problem = Check(run);
            }
            if (problem is null && !run.Ended)
            {
                run.End();
                problem = Check(run);
            }
        }
        catch (ScriptException e)
        {
            // Only a replay meets this: a shorter input that no longer reaches the object a tap names.
            problem = new Problem("script: " + e.Message) { IsScriptError = true };
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            problem = Problem.FromException(e);
        }
        finally
        {
            try { run?.Dispose(); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return new Outcome(played, problem);
    }

    private static Problem? Check(HeadlessRun run)
    {
        if (GameStandardError.TakeLines() is { Count: > 0 } lines) return new Problem("the game logged: " + lines[0]);
        return StateChecks.Problems(StateDump.ToJson(run.Runtime)) is { Count: > 0 } problems ? new Problem(problems[0]) : null;
    }
}
