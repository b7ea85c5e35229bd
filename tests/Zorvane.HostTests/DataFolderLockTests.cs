/*
 * Starts the game in a child process to check that a data folder serves one running game at a
 * time, with DataFolderLock.TryAcquire as the probe: it gives null while another holder has the
 * folder and a disposable lock otherwise.
 */
using System.Diagnostics;
using Zorvane.Desktop;
using Zorvane.Desktop.Platform;

namespace Zorvane.HostTests;

public class DataFolderLockTests
{
    [Fact]
    public void A_second_game_on_a_data_folder_in_use_says_so_on_one_line_and_exits_with_5()
    {
        using var dir = new TempFolder();
        string[] args = ["--headless", "--frames", "10", "--data-dir", dir.Path];
        using (var running = DataFolderLock.TryAcquire(dir.Path))
        {
            Assert.NotNull(running);
            var second = ChildGame.Run(args);

            // The test itself holds the lock, so the child must stop early, before it creates a
            // log in a folder that belongs to the running game.
            Assert.Equal(Program.DataFolderInUse, second.ExitCode);
            string line = Assert.Single(second.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains(dir.Path, line);
            Assert.False(File.Exists(Path.Combine(dir.Path, "zorvane.log")));
        }
        // The lock is released by now, so the same arguments run to the end.
        Assert.Equal(0, ChildGame.Run(args).ExitCode);
    }

    [Fact]
    public void The_system_releases_the_folder_of_a_game_that_was_killed()
    {
        using var dir = new TempFolder();
        using var game = ChildGame.Start(["--headless", "--frames", "100000000", "--data-dir", dir.Path]);
        var clock = Stopwatch.StartNew();
        // Getting the lock means the game has not taken it yet, so it is given back at once and
        // tried again; null ends the wait.
        while (DataFolderLock.TryAcquire(dir.Path) is { } free)
        {
            free.Dispose();
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "the game never took its data folder");
            Thread.Sleep(20);
        }

        game.Kill();
        // Kill only asks for the end, so the lock is tried after the process has gone.
        game.WaitForExit();

        using var after = DataFolderLock.TryAcquire(dir.Path);
        Assert.NotNull(after);
    }
}
