using System.Diagnostics;
using System.Reflection;

namespace Zorvane.Reliability;

/// <summary>The built game run as a child process, as a player's machine starts it.</summary>
internal static class GameProcess
{
    /// <summary>The exit code of a process ended by SIGKILL.</summary>
    public const int KilledExitCode = 128 + 9;

    /// <summary>Where the build puts the game, beside its sample content feed.</summary>
    public static string Folder { get; } = typeof(GameProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "GameOutput").Value!;

    public static string Executable => Path.Combine(Folder, OperatingSystem.IsWindows() ? "Zorvane.exe" : "Zorvane");

    /// <param name="KilledByUs">The run was ended by <see cref="Run"/>'s <c>killAfter</c>.</param>
    public sealed record Result(int ExitCode, bool TimedOut, bool KilledByUs, string StandardError, TimeSpan Elapsed)
    {
        /// <summary>Ended by SIGKILL, from us or from the game's own crash drill.</summary>
        public bool Killed => KilledByUs || ExitCode == KilledExitCode;

        /// <summary>The game's own lines on standard error ("zorvane: ..."): warnings, and the runtime's report of an unhandled exception.</summary>
        public IEnumerable<string> ErrorLines => StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

        public string Describe()
        {
            if (TimedOut) return $"no exit within {Elapsed.TotalSeconds:0} s (hang)";
            string tail = string.Join(" | ", ErrorLines.Take(4));
            return $"exit {ExitCode}{(tail.Length > 0 ? ": " + tail : "")}";
        }
    }

    /// <param name="killAfter">Kills the game (SIGKILL) once this much wall time has passed, if it still runs.</param>
    public static Result Run(IEnumerable<string> args, TimeSpan timeout, string? workingDirectory = null,
        IReadOnlyDictionary<string, string>? environment = null, TimeSpan? killAfter = null)
    {
        var start = new ProcessStartInfo(Executable)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = workingDirectory ?? Environment.CurrentDirectory,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        var clock = Stopwatch.StartNew();
        using var game = Process.Start(start) ?? throw new InvalidOperationException("the game did not start: " + Executable);
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        bool killedByUs = false, timedOut = false;
        if (killAfter is { } delay && delay < timeout && !game.WaitForExit(delay))
        {
            game.Kill(entireProcessTree: true);
            killedByUs = true;
        }
        if (!game.WaitForExit(timeout - clock.Elapsed > TimeSpan.Zero ? timeout - clock.Elapsed : TimeSpan.Zero))
        {
            game.Kill(entireProcessTree: true);
            timedOut = true;
        }
        game.WaitForExit();
        _ = stdout.GetAwaiter().GetResult();
        return new Result(game.ExitCode, timedOut, killedByUs, stderr.GetAwaiter().GetResult(), clock.Elapsed);
    }
}
