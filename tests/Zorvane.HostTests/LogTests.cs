/*
 * Checks the log file: how it moves older text aside, and how it keeps text from outside from
 * posing as log lines. Most tests write through a Log and read the file after disposing it; the
 * last one runs the whole game in a child process and looks at its error output too.
 */
using Zorvane.Engine;

namespace Zorvane.HostTests;

public sealed class LogTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test sees another's log.
    /// </summary>
    private readonly TempFolder dir = new();

    private string File_ => Path.Combine(dir.Path, "zorvane.log");

    public void Dispose() => dir.Dispose();

    [Fact]
    public void The_previous_runs_log_is_kept_as_dot_one()
    {
        using (var crashed = new Log(File_, debug: false)) crashed.Info("the run that crashed");
        using (var restarted = new Log(File_, debug: false)) restarted.Info("the run after it");

        // Opening the second log renames the first one's file instead of adding to it or emptying
        // it.
        Assert.Equal("the run that crashed\n", File.ReadAllText(Log.PreviousOf(File_)));
        Assert.Equal("the run after it\n", File.ReadAllText(File_));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_log_rolls_over_at_five_mebibytes(bool debug)
    {
        string line = new('x', 1023);  // 1 KiB with its newline
        using (var log = new Log(File_, debug))
        {
            // 6 << 10 is 6144 lines of 1 KiB, 6 MiB in all. The first 5 MiB fill one file exactly
            // and move to the previous log, which leaves 1 MiB in the current one.
            for (int i = 0; i < 6 << 10; i++)
            {
                if (debug) log.Debug($"{line}");
                else log.Info(line);
            }
        }

        Assert.Equal(Log.MaxBytes, new FileInfo(Log.PreviousOf(File_)).Length);
        Assert.Equal(1 << 20, new FileInfo(File_).Length);
    }

    [Fact]
    public void A_line_is_written_as_printable_text_and_stays_one_line()
    {
        using (var log = new Log(File_, debug: true))
        {
            log.Info("link refused: \u001b]0;owned\u0007\nscene: forged");
            log.Debug($"picture {"\u202Egpj.exe"}");
        }

        // The newline inside the message is written as a backslash and an n, so "scene: forged"
        // cannot start a line of its own.
        Assert.Equal("link refused: \\u001B]0;owned\\u0007\\nscene: forged\npicture \\u202Egpj.exe\n", File.ReadAllText(File_));
    }

    [Fact]
    public void Stored_key_names_reach_the_terminal_and_the_log_escaped()
    {
        using var dir = new TempFolder();
        // In a raw string the escapes stay as typed; the JSON reader is what turns them into real
        // control characters in the key name.
        File.WriteAllText(Path.Combine(dir.Path, "preferences.json"), """{ "ZRV_TM_NO": 2, "\u001b[2J\u0007ZRV_\nzorvane: forged": "x" }""");

        var run = ChildGame.Run(["--headless", "--frames", "5", "--data-dir", dir.Path]);

        Assert.Equal(0, run.ExitCode);
        string log = File.ReadAllText(Path.Combine(dir.Path, "zorvane.log"));
        foreach (string written in new[] { run.StandardError, log })
        {
            Assert.Contains("\\u001B[2J\\u0007ZRV_\\nzorvane: forged", written);
            Assert.DoesNotContain('\u001b', written);
            Assert.DoesNotContain(written.Split('\n'), line => line.StartsWith("zorvane: forged", StringComparison.Ordinal));
        }
    }
}
