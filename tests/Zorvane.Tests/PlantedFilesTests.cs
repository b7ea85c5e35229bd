using System.Diagnostics;
using Zorvane.Engine;
using Zorvane.Game.Services;

namespace Zorvane.Tests;

/// <summary>
/// What a start makes of things planted at the names of the game's files: a FIFO (whose opening
/// waits for a writer for ever), a symbolic link to a file elsewhere, a file far too large.
/// </summary>
public sealed class PlantedFilesTests : IDisposable
{
    private readonly string elsewhere = Directory.CreateTempSubdirectory("zorvane-elsewhere-").FullName;

    public void Dispose() => Directory.Delete(elsewhere, recursive: true);

    internal static void MakeFifo(string path)
    {
        using var mkfifo = Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    /// <summary>The session, made on a worker so that a start that hangs fails the test instead of stopping the run.</summary>
    private static Harness StartWithin(Action<string> prepare, string? scene = null)
    {
        var start = Task.Run(() => new Harness(scene: scene, prepare: prepare));
        Assert.True(start.Wait(TimeSpan.FromSeconds(20)), "the start hung on a file planted in the data folder");
        return start.Result;
    }

    private static string LogOf(Harness h) => File.ReadAllText(Path.Combine(h.DataDir, "zorvane.log"));

    [PosixTheory]
    [InlineData("preferences.json")]
    [InlineData("preferences.json.bak")]
    [InlineData(LocalGameServices.FileName)]
    [InlineData(LocalGameServices.FileName + ".bak")]
    public void A_fifo_in_place_of_a_store_is_unreadable_the_start_goes_on_from_defaults_and_the_fifo_stays(string name)
    {
        using var h = StartWithin(dir => MakeFifo(Path.Combine(dir, name)));
        h.Frames(2);

        Assert.Equal(SafeFile.Kind.Other, SafeFile.KindOf(Path.Combine(h.DataDir, name), followLinks: false));
        Assert.Contains("cannot be read: it is not a regular file", LogOf(h));
        Assert.Equal(0, h.Pref("ZRV_TM_NO"));
    }

    [PosixFact]
    public void Replay_files_on_the_replays_screen_that_are_a_fifo_or_a_device_are_refused_with_a_note_and_nothing_hangs()
    {
        using var h = new Harness(scene: "10_Replays", prepare: dir =>
        {
            string folder = Path.Combine(dir, Zorvane.Game.Screens.ReplaysScreen.SavedFolder);
            Directory.CreateDirectory(folder);
            MakeFifo(Path.Combine(folder, "fifo.zrv"));
            File.CreateSymbolicLink(Path.Combine(folder, "zero.zrv"), "/dev/zero");
        });
        h.Frames(2);
        int first = Zorvane.Game.Scenes.ReplaysScene.FileRows;
        for (int row = first; row < first + 2; row++)
        {
            string name = h.Text($"Txt_Replay_Row_{row}");
            var watch = Task.Run(() => h.Tap($"Btn_Replay_Watch_{row}"));
            Assert.True(watch.Wait(TimeSpan.FromSeconds(20)), $"watching {name} hung");
            Assert.Equal($"{name} is not a file (a folder, a FIFO or a device): it is not a replay", h.Text("Txt_Replays_Note"));
            Assert.Null(h.Session.Watching);
        }
    }

    [PosixFact]
    public void A_fifo_as_the_analytics_file_switches_analytics_off_with_its_log_line()
    {
        using var h = StartWithin(dir => MakeFifo(Path.Combine(dir, LocalAnalytics.FileName)), scene: "03_ModeSelectScreen");
        var analytics = h.Obj("PersistantObject").Require<FirebaseManager>();
        Assert.True(analytics.Checked.Wait(TimeSpan.FromSeconds(10)), "the dependency check did not answer");
        h.Frames(1);

        Assert.Contains(FirebaseManager.DependencyErrorLine, LogOf(h));
        Assert.Equal(SafeFile.Kind.Other, SafeFile.KindOf(Path.Combine(h.DataDir, LocalAnalytics.FileName), followLinks: false));
    }

    [PosixFact]
    public void Events_are_not_written_through_a_link_planted_at_the_analytics_file()
    {
        string target = Path.Combine(elsewhere, "target");
        File.WriteAllText(target, "kept");
        using var h = StartWithin(dir => File.CreateSymbolicLink(Path.Combine(dir, LocalAnalytics.FileName), target), scene: "03_ModeSelectScreen");
        Assert.True(h.Obj("PersistantObject").Require<FirebaseManager>().Checked.Wait(TimeSpan.FromSeconds(10)));
        h.Frames(1);
        h.Tap("Btn_Mode_2");
        h.Frames(2);

        Assert.Equal("kept", File.ReadAllText(target));
        Assert.Contains(FirebaseManager.DependencyErrorLine, LogOf(h));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_log_is_not_written_through_a_link_planted_at_its_name(bool targetExists)
    {
        string target = Path.Combine(elsewhere, "target");
        if (targetExists) File.WriteAllText(target, "kept");
        string dir = Path.Combine(elsewhere, "data");
        Directory.CreateDirectory(dir);
        File.CreateSymbolicLink(Path.Combine(dir, "zorvane.log"), target);

        using (var log = new Log(Path.Combine(dir, "zorvane.log"), debug: false)) log.Info("a line");

        Assert.Equal(targetExists ? "kept" : null, File.Exists(target) ? File.ReadAllText(target) : null);
        Assert.Equal("a line\n", File.ReadAllText(Path.Combine(dir, "zorvane.log")));
        Assert.Equal(target, new FileInfo(Log.PreviousOf(Path.Combine(dir, "zorvane.log"))).LinkTarget);
    }

    [PosixFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void What_the_game_creates_in_the_data_folder_is_the_players_alone()
    {
        string data = Path.Combine(elsewhere, "new", "zorvane");
        using (var h = new Harness(scene: "03_ModeSelectScreen", dataDir: data))
        {
            Assert.True(h.Obj("PersistantObject").Require<FirebaseManager>().Checked.Wait(TimeSpan.FromSeconds(10)));
            h.Frames(1);
            h.Tap("Btn_Mode_2");
            h.Runtime.Prefs.SetInt("ZRV_Fours", 1);
            h.Frames(2);
            h.Runtime.Log.Flush();
        }

        var files = Directory.GetFiles(data);
        Assert.Contains(Path.Combine(data, "preferences.json"), files);
        Assert.Contains(Path.Combine(data, LocalAnalytics.FileName), files);
        Assert.Contains(Path.Combine(data, "zorvane.log"), files);
        Assert.Contains(Path.Combine(data, LocalGameServices.FileName), files);
        foreach (var file in files) Assert.True(File.GetUnixFileMode(file) == SafeFile.PrivateFile, $"{file} is {File.GetUnixFileMode(file)}");
    }
}

/// <summary>A test of FIFOs, symbolic links or file modes as POSIX systems have them.</summary>
public sealed class PosixFactAttribute : FactAttribute
{
    public PosixFactAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "POSIX files";
    }
}

/// <inheritdoc cref="PosixFactAttribute"/>
public sealed class PosixTheoryAttribute : TheoryAttribute
{
    public PosixTheoryAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "POSIX files";
    }
}
