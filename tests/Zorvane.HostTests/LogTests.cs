using Zorvane.Engine;

namespace Zorvane.HostTests;

public sealed class LogTests : IDisposable
{
    private readonly TempFolder dir = new();

    private string File_ => Path.Combine(dir.Path, "zorvane.log");

    public void Dispose() => dir.Dispose();

    [Fact]
    public void The_previous_runs_log_is_kept_as_dot_one()
    {
        using (var crashed = new Log(File_, debug: false)) crashed.Info("the run that crashed");
        using (var restarted = new Log(File_, debug: false)) restarted.Info("the run after it");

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
            for (int i = 0; i < 6 << 10; i++)
            {
                if (debug) log.Debug($"{line}");
                else log.Info(line);
            }
        }

        Assert.Equal(Log.MaxBytes, new FileInfo(Log.PreviousOf(File_)).Length);
        Assert.Equal(1 << 20, new FileInfo(File_).Length);
    }
}
