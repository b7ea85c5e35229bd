using System.Diagnostics;
using System.Reflection;
using System.Text.Json;

namespace Zorvane.WindowTests;

/// <summary>The built game, started as a child process the way a player or a script starts it.</summary>
internal static class GameProcess
{
    /// <summary>The built game's folder, with the sample content beside it.</summary>
    public static readonly string Output = typeof(GameProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "GameOutput").Value!;

    public sealed record Result(int ExitCode, string StandardOutput, string StandardError);

    /// <summary>Starts the game; <paramref name="environment"/> entries with a null value are removed.</summary>
    public static Process Start(IEnumerable<string> args, IDictionary<string, string?>? environment = null)
    {
        string apphost = Path.Combine(Output, OperatingSystem.IsWindows() ? "Zorvane.exe" : "Zorvane");
        var start = new ProcessStartInfo
        {
            FileName = File.Exists(apphost) ? apphost : "dotnet",
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        if (!File.Exists(apphost)) start.ArgumentList.Add(Path.Combine(Output, "Zorvane.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        return Process.Start(start) ?? throw new InvalidOperationException("the game did not start");
    }

    /// <summary>Runs the game to its end; a run that outlasts <paramref name="timeout"/> is killed and fails the test.</summary>
    public static Result Run(IEnumerable<string> args, IDictionary<string, string?>? environment = null, TimeSpan? timeout = null) =>
        Finish(Start(args, environment), timeout ?? TimeSpan.FromMinutes(2));

    public static Result Finish(Process process, TimeSpan timeout)
    {
        using (process)
        {
            process.StandardInput.Close();
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(timeout))
            {
                process.Kill(entireProcessTree: true);
                Assert.Fail($"the game did not exit within {timeout.TotalSeconds:0} s");
            }
            return new Result(process.ExitCode, stdout.Result, stderr.Result);
        }
    }

    public static JsonElement ReadDump(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.Clone();
    }

    public static JsonElement Object(JsonElement dump, string name) =>
        dump.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("name").GetString() == name);
}

/// <summary>
/// A test that needs a real window. Without a display it is skipped on a developer's machine,
/// but not in CI, where a missing display is a broken set-up and must fail.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() => Skip = NoDisplay;

    /// <summary>Why a window test is skipped here, or null when it runs.</summary>
    internal static string? NoDisplay =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI"))
            ? "needs a display: run under xvfb-run (as .ci/test does)" : null;
}

/// <summary>A table of window tests, skipped as <see cref="WindowFactAttribute"/> is.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() => Skip = WindowFactAttribute.NoDisplay;
}

internal sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("zorvane-window-").FullName;

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
