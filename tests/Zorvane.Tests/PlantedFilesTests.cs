/*
 * Starts the game with FIFOs, folders, links or a device standing at the names of its files, and
 * checks that it neither hangs on them nor writes through them. A prepare callback plants the
 * object in the data folder before the session starts; where the file is read later, the test
 * plants it between frames instead. Steps that may block run on a worker with a 20 second limit.
 * The outcome is then read from the disk, from the log and from the screen's texts. Link targets
 * live in a temporary folder of the test's own, deleted when the test ends.
 */
using System.Diagnostics;
using Zorvane.Engine;
using Zorvane.Game.Online;
using Zorvane.Game.Replays;
using Zorvane.Game.Scenes;
using Zorvane.Game.Screens;
using Zorvane.Game.Services;

namespace Zorvane.Tests;

/// <summary>
/// What a start makes of things planted at the names of the game's files: a FIFO (whose opening
/// waits for a writer for ever), a symbolic link to a file elsewhere, a file far too large.
/// </summary>
public sealed class PlantedFilesTests : IDisposable
{
    /// <summary>
    /// Holds what links point to, apart from the data folder a harness makes, and in two tests the
    /// data folder itself. xUnit makes a new instance of the class for each test case, so no two
    /// cases share it.
    /// </summary>
    private readonly string elsewhere = Directory.CreateTempSubdirectory("zorvane-elsewhere-").FullName;

    /// <summary>
    /// Runs after the test method has returned, so a harness declared with using is already closed
    /// when its folder goes.
    /// </summary>
    public void Dispose() => Directory.Delete(elsewhere, recursive: true);

    internal static void MakeFifo(string path)
    {
        // .NET has no call that makes a FIFO, so the system's mkfifo tool does it. A non-zero exit
        // code, as for a name already taken or a missing parent folder, fails the test here and
        // not in some later step.
        using var mkfifo = Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    /// <summary>The session, made on a worker so that a start that hangs fails the test instead of stopping the run.</summary>
    private static Harness StartWithin(Action<string> prepare, string? scene = null)
    {
        var start = Task.Run(() => new Harness(scene: scene, prepare: prepare));
        // Wait gives false after 20 seconds and the assertion ends the test while the blocked
        // worker is left behind. Result is read only after this has passed, so it cannot block in
        // its turn.
        Assert.True(start.Wait(TimeSpan.FromSeconds(20)), "the start hung on a file planted in the data folder");
        return start.Result;
    }

    /// <summary>
    /// Reads the log from the disk while the session is still open, so a caller sees only lines
    /// that have been written out by then.
    /// </summary>
    private static string LogOf(Harness h) => File.ReadAllText(Path.Combine(h.DataDir, "zorvane.log"));

    /// <summary>Every file the game reads, and when it first does: "start" while the session is made, else the step that first reads it.</summary>
    private static readonly (string Name, string When)[] ReadFiles =
    [
        ("preferences.json", "start"),
        ("preferences.json.bak", "start"),
        (LocalGameServices.FileName, "start"),
        (LocalGameServices.FileName + ".bak", "start"),
        (SettingsFile.FileName, "start"),
        (SettingsFile.FileName, "a setting changed"),
        (InningsStore.FileName, "start"),
        (InningsStore.FileName + "-wal", "start"),
        (InningsStore.FileName + "-shm", "start"),
        (LocalAnalytics.FileName, "start"),
        (PlayerIdentity.FileName, "start"),
        (TicketBook.FileName, "start"),
        (Path.Combine(ReplaysScreen.SavedFolder, "shared.zrv"), "a saved replay watched"),
    ];

    /// <summary>
    /// Crosses the 13 entries above with three kinds of planted object, which gives 39 cases. The
    /// settings file comes twice, since it is read at the start and again when a setting changes.
    /// </summary>
    public static TheoryData<string, string, string> PlantedKinds()
    {
        var data = new TheoryData<string, string, string>();
        foreach (var (name, when) in ReadFiles)
            foreach (var kind in new[] { "fifo", "folder", "link to a fifo" })
                data.Add(name, when, kind);
        return data;
    }

    private void Plant(string path, string kind)
    {
        // A saved replay's name has a folder in front of it that may not exist yet. For a name
        // directly in the data folder this call changes nothing.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (kind)
        {
            case "fifo": MakeFifo(path); break;
            case "folder": Directory.CreateDirectory(path); break;
            // Any other kind becomes a link to a FIFO. The FIFO gets a fresh GUID as its name
            // outside the data folder, so opening the link would block just as opening the FIFO
            // does, while the link itself can still be told apart afterwards.
            default:
                string fifo = Path.Combine(elsewhere, Guid.NewGuid().ToString("N"));
                MakeFifo(fifo);
                File.CreateSymbolicLink(path, fifo);
                break;
        }
    }

    /// <summary>Runs the step on a worker, so that one that hangs on what was planted fails the test instead of stopping the run.</summary>
    private static void Within(Action step, string what) =>
        Assert.True(Task.Run(step).Wait(TimeSpan.FromSeconds(20)), $"{what} hung on a file planted in the data folder");

    /// <summary>
    /// An entry marked "start" is planted before the session exists; the others are planted after
    /// two frames, just before the step that reads them. Either way the game must get through
    /// without a scene error, and the object must be of the same kind at the end.
    /// </summary>
    [PosixTheory]
    [MemberData(nameof(PlantedKinds))]
    public void Whatever_stands_in_place_of_a_file_the_game_reads_is_refused_without_a_hang_and_left_as_it_is(string name, string when, string kind)
    {
        Harness? h = null;
        string? path = null;
        Within(() => h = new Harness(scene: "03_ModeSelectScreen", leaderboard: new LeaderboardService(new Uri("http://127.0.0.1:9/")), prepare: dir =>
        {
            // The data folder is first known inside this callback, so the full path is kept for
            // the steps after the start, which plant and inspect the same name.
            path = Path.Combine(dir, name);
            if (when == "start") Plant(path, kind);
        }), "the start");
        using (h)
        {
            var kindPlanted = SafeFile.Kind.Missing;
            Within(() =>
            {
                h!.Frames(2);
                if (when == "start")
                {
                    // Its limit of 10 seconds is shorter than the 20 around it, so a check that
                    // does not answer is reported as such and not as a general hang.
                    Assert.True(h.Obj("PersistantObject").Require<FirebaseManager>().Checked.Wait(TimeSpan.FromSeconds(10)), "the analytics check did not answer");
                    h.Frames(2);
                    return;
                }
                Plant(path!, kind);
                // Without following links, a link is reported as a link and not as the FIFO behind
                // it.
                kindPlanted = SafeFile.KindOf(path!, followLinks: false);
                if (when == "a setting changed")
                {
                    h.Tap("Btn_Settings");
                    h.Tap("Settings_MUSIC-");
                    // The change must still show on the screen, although what stands in the
                    // settings file's place has to stay as planted.
                    Assert.Equal("90 %", h.Text("Settings_Txt_MUSIC"));
                }
                else
                {
                    h.Runtime.LoadScene("10_Replays");
                    h.Frames(2);
                    // The screen need not list what was planted, so the first file row's button is
                    // tapped only when there is one.
                    if (h.Runtime.Find($"Btn_Replay_Watch_{ReplaysScene.FileRows}") is not null) h.Tap($"Btn_Replay_Watch_{ReplaysScene.FileRows}");
                    h.Frames(2);
                }
            }, when);

            Assert.Equal(0, h!.Runtime.SceneErrors);
            var left = SafeFile.KindOf(path!, followLinks: false);
            // A folder reads as Folder, a FIFO as Other and a link as Link. Had the game replaced
            // any of them with a file of its own, the kind would differ.
            Assert.Equal(kind == "folder" ? SafeFile.Kind.Folder : kind == "fifo" ? SafeFile.Kind.Other : SafeFile.Kind.Link, left);
            // For "start" entries no kind was noted after planting and the variable still says
            // Missing, so they are left out of this comparison.
            if (when != "start") Assert.Equal(kindPlanted, left);
        }
    }

    [PosixFact]
    public void Replay_files_on_the_replays_screen_that_are_a_fifo_or_a_device_are_refused_with_a_note_and_nothing_hangs()
    {
        using var h = new Harness(scene: "10_Replays", prepare: dir =>
        {
            string folder = Path.Combine(dir, Zorvane.Game.Screens.ReplaysScreen.SavedFolder);
            Directory.CreateDirectory(folder);
            MakeFifo(Path.Combine(folder, "fifo.zrv"));
            // The device fails a reader in another way than the FIFO: it opens at once, but
            // reading it to the end never finishes.
            File.CreateSymbolicLink(Path.Combine(folder, "zero.zrv"), "/dev/zero");
        });
        h.Frames(2);
        int first = Zorvane.Game.Scenes.ReplaysScene.FileRows;
        for (int row = first; row < first + 2; row++)
        {
            // The name is read from the row, so the test does not depend on the order in which the
            // two files are listed.
            string name = h.Text($"Txt_Replay_Row_{row}");
            var watch = Task.Run(() => h.Tap($"Btn_Replay_Watch_{row}"));
            Assert.True(watch.Wait(TimeSpan.FromSeconds(20)), $"watching {name} hung");
            Assert.Equal($"{name} is not a file (a folder, a FIFO or a device): it is not a replay", h.Text("Txt_Replays_Note"));
            Assert.Null(h.Session.Watching);
        }
    }

    /// <summary>
    /// The check must still complete with a FIFO in the file's place. The log then holds the error
    /// line, and the FIFO has not been replaced.
    /// </summary>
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

    /// <summary>
    /// Here the link leads to an ordinary file that could be written without blocking, so the proof
    /// is the target's unchanged text and not the absence of a hang.
    /// </summary>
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

        // Disposing the log before the assertions means that its line is on the disk when the file
        // is read.
        using (var log = new Log(Path.Combine(dir, "zorvane.log"), debug: false)) log.Info("a line");

        // Null stands for a target that does not exist, so one assertion covers both cases: an
        // existing target keeps its text, and a missing one is not created through the link.
        Assert.Equal(targetExists ? "kept" : null, File.Exists(target) ? File.ReadAllText(target) : null);
        Assert.Equal("a line\n", File.ReadAllText(Path.Combine(dir, "zorvane.log")));
        // The link has been moved to the previous log's name with its target unchanged, which
        // freed the name for a new plain file.
        Assert.Equal(target, new FileInfo(Log.PreviousOf(Path.Combine(dir, "zorvane.log"))).LinkTarget);
    }

    [PosixFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void What_the_game_creates_in_the_data_folder_is_the_players_alone()
    {
        // Neither of the two folder levels exists yet, so the data folder is not one the test has
        // prepared.
        string data = Path.Combine(elsewhere, "new", "zorvane");
        // The session is closed before the files are listed, so what it writes on closing is
        // checked too.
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
        // These four names make sure the loop below has files to check; on an empty folder it
        // would pass without testing anything.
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
        // xUnit skips a test whose Skip text is not null and shows the text as the reason.
        if (OperatingSystem.IsWindows()) Skip = "POSIX files";
    }
}

/// <inheritdoc cref="PosixFactAttribute"/>
public sealed class PosixTheoryAttribute : TheoryAttribute
{
    public PosixTheoryAttribute()
    {
        // A theory needs an attribute of its own, because xUnit feeds data rows only to methods
        // marked with a TheoryAttribute.
        if (OperatingSystem.IsWindows()) Skip = "POSIX files";
    }
}
