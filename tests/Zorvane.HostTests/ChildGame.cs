using System.Diagnostics;

namespace Zorvane.HostTests;

/// <summary>The built game run as a child process (headless), as a player's machine would start it.</summary>
internal static class ChildGame
{
    private static string Executable => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Zorvane.exe" : "Zorvane");

    public sealed record Result(int ExitCode, string StandardError);

    /// <summary>
    /// How to run the game as a user without the power to read every file: empty when this
    /// process is such a user already, "nobody" when it is root and runuser can drop to that user
    /// (and that user can run the game from here), null when neither.
    /// </summary>
    public static readonly Lazy<string?> Unprivileged = new(() =>
    {
        if (OperatingSystem.IsWindows()) return null;
        if (Environment.UserName != "root") return "";
        try
        {
            return Run(["--version"], asUser: "nobody").ExitCode == 0 ? "nobody" : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;  // no runuser
        }
    });

    /// <param name="asUser">Runs the game as that user, through runuser (root only).</param>
    public static Process Start(IEnumerable<string> args, IDictionary<string, string>? environment = null, string? asUser = null)
    {
        var start = new ProcessStartInfo(asUser is { Length: > 0 } ? "runuser" : Executable)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (asUser is { Length: > 0 })
            foreach (var a in new[] { "-u", asUser, "--", Executable }) start.ArgumentList.Add(a);
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        return Process.Start(start) ?? throw new InvalidOperationException("the game did not start");
    }

    /// <summary>Runs the game to its end; a run that outlasts a minute is killed and fails the test.</summary>
    public static Result Run(IEnumerable<string> args, IDictionary<string, string>? environment = null, string? asUser = null)
    {
        using var game = Start(args, environment, asUser);
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        if (!game.WaitForExit(TimeSpan.FromMinutes(1)))
        {
            game.Kill(entireProcessTree: true);
            Assert.Fail("the game did not exit within a minute");
        }
        stdout.Wait();
        return new Result(game.ExitCode, stderr.Result);
    }
}
