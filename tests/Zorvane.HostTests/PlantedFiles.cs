/*
 * Puts FIFOs, folders, links and oversized files where the desktop host expects its own files, and
 * checks that it refuses them or falls back to its defaults without blocking. Plant makes the
 * obstacle in one temporary folder and keeps the target of a FIFO link in a second. The tests then
 * run the replay commands, or ReadAtStart for the files read at start, inside Within, so that a
 * blocked read ends as a timeout. The remaining tests cover an oversized settings file, the data
 * folder's lock and the permissions of a newly made data folder.
 */
using System.Diagnostics;
using System.Runtime.Versioning;
using Zorvane.Desktop;
using Zorvane.Desktop.Art;
using Zorvane.Desktop.Launch;
using Zorvane.Desktop.Platform;
using Zorvane.Desktop.Window;
using Zorvane.Engine;
using Zorvane.Game.Services;

namespace Zorvane.HostTests;

/// <summary>
/// What the desktop host makes of things planted at the names of its files: a FIFO (whose opening
/// waits for a writer for ever), a symbolic link to a file elsewhere, a file far too large.
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed class PlantedFiles : IDisposable
{
    private readonly TempFolder dir = new(), elsewhere = new();

    public void Dispose()
    {
        dir.Dispose();
        elsewhere.Dispose();
    }

    /// <summary>
    /// Runs the system's mkfifo command and waits for it, because the FIFO must exist before a
    /// caller links to it or opens it. A nonzero exit code fails the test here instead of in a
    /// later step.
    /// </summary>
    internal static void MakeFifo(string path)
    {
        using var mkfifo = Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    /// <summary>Fails, rather than hangs, when reading waits on what was planted.</summary>
    private static Task<T> Within<T>(Func<T> work) => Task.Run(work).WaitAsync(TimeSpan.FromSeconds(10));

    /// <summary>
    /// The last kind has no case of its own in Plant but falls to the default branch, so a misspelt
    /// or newly added kind would be planted as a link to a FIFO.
    /// </summary>
    private static readonly string[] Kinds = ["fifo", "folder", "link to a device", "link to a fifo"];

    /// <summary>Every file the host reads at start, with the line it says of one it cannot read.</summary>
    private static readonly (string Name, string Said)[] HostFiles =
    [
        (SettingsFile.FileName, "using the defaults"),
        (WindowSettings.FileName, "cannot be read"),
        (ArtCache.FileName, "cannot read"),
    ];

    /// <summary>
    /// Crosses the names with the kinds: three files by four kinds give twelve cases. The expected
    /// line is left out, and the test looks it up again by name.
    /// </summary>
    public static TheoryData<string, string> Planted()
    {
        var data = new TheoryData<string, string>();
        foreach (var (name, _) in HostFiles)
            foreach (var kind in Kinds) data.Add(name, kind);
        return data;
    }

    private string Plant(string name, string kind)
    {
        string path = Path.Combine(dir.Path, name);
        switch (kind)
        {
            case "fifo": MakeFifo(path); break;
            case "folder": Directory.CreateDirectory(path); break;
            // The device yields zero bytes without end, so a reader that followed the link and
            // read to the end of the file would not finish.
            case "link to a device": File.CreateSymbolicLink(path, "/dev/zero"); break;
            default:
                // The FIFO lies in the other folder, so that only the link stands at the planted
                // name. Nothing opens it for writing, so opening it for reading through the link
                // would wait.
                string fifo = Path.Combine(elsewhere.Path, "fifo");
                MakeFifo(fifo);
                File.CreateSymbolicLink(path, fifo);
                break;
        }
        return path;
    }

    [Theory]
    [InlineData("fifo", "not a regular file")]
    [InlineData("folder", "not a regular file")]
    [InlineData("link to a device", "not a regular file")]
    [InlineData("larger than a recording", "larger than any replay")]
    public async Task A_replay_file_that_is_no_regular_file_of_a_recordings_size_is_refused_saying_why_by_both_commands(string kind, string said)
    {
        string path;
        if (kind == "larger than a recording")
        {
            // One byte over the limit is enough, and 1L makes the sum a long. SetLength gives the
            // size without writing the content, and the stream closes at the end of this block,
            // before the commands open the file.
            path = Path.Combine(dir.Path, "huge.zrv");
            using var grown = File.Create(path);
            grown.SetLength(Zorvane.Match.Recordings.InningsRecording.MaxBytes + 1L);
        }
        else path = Plant("shared.zrv", kind);
        // Both commands get the same path. The second is held to ten headless frames, so it would
        // end even if it accepted the file.
        string[][] commands = [["--verify-replay", path], ["--replay", path, "--headless", "--frames", "10", "--data-dir", Path.Combine(dir.Path, "watcher")]];
        foreach (var command in commands)
        {
            var errors = new StringWriter();
            Assert.Equal(2, await Within(() => Program.Run(command, errors, new StringWriter())));
            Assert.Contains(said, errors.ToString(), StringComparison.Ordinal);
        }
    }

    /// <summary>What the host reads at start of the file at <paramref name="path"/>: whether it fell back to its defaults, and the lines it said.</summary>
    private static (bool Defaults, List<string> Said) ReadAtStart(string name, string path)
    {
        // Warnings and captured log lines share this list, so the caller can count lines whichever
        // way a reader reports: through the callback, the log or the out parameter.
        var said = new List<string>();
        var log = new Log(null, debug: false) { Captured = said };
        switch (name)
        {
            case SettingsFile.FileName:
                return (Settings.From(SettingsFile.Read(Path.GetDirectoryName(path)!), said.Add) == Settings.Defaults, said);
            case WindowSettings.FileName:
                return (WindowSettings.Load(new StoredFile(path, "window", log), log) == WindowSettings.Default, said);
            default:
                // The cache has no default object to compare with, so a null result counts as its
                // fallback.
                var cached = new ArtCache(path, ArtCache.KeyOf("1.0", Guid.Empty, [])).Open([], out string? problem);
                if (problem is not null) said.Add(problem);
                return (cached is null, said);
        }
    }

    [Theory]
    [MemberData(nameof(Planted))]
    public async Task Whatever_stands_in_place_of_a_file_the_host_reads_gives_its_defaults_with_one_line_and_is_left_as_it_is(string name, string kind)
    {
        string path = Plant(name, kind);

        var (defaults, said) = await Within(() => ReadAtStart(name, path));

        Assert.True(defaults);
        // Assert.Single requires exactly one line and returns it, so a reader that reported the
        // same problem twice would fail here.
        Assert.Contains(HostFiles.Single(f => f.Name == name).Said, Assert.Single(said));
        // Without following links, KindOf judges what stands at the name itself. Both link kinds
        // must still be a Link afterwards, which shows that the host did not replace the link with
        // a file of its own.
        Assert.Equal(kind == "folder" ? SafeFile.Kind.Folder : kind == "fifo" ? SafeFile.Kind.Other : SafeFile.Kind.Link, SafeFile.KindOf(path, followLinks: false));
    }

    [Fact]
    public void Settings_over_a_mebibyte_give_the_defaults_with_one_line()
    {
        string path = Path.Combine(dir.Path, SettingsFile.FileName);
        // The padding alone is 1 << 20 = 1,048,576 characters, and the text around it takes the
        // file past a mebibyte. The JSON is well formed and its address acceptable, so the size is
        // what leads to the defaults.
        File.WriteAllText(path, "{ \"content_url\": \"https://cdn.example.com/f.php\", \"pad\": \"" + new string(' ', 1 << 20) + "\" }");
        var warnings = new List<string>();

        Assert.Equal(Settings.Defaults, Settings.From(SettingsFile.Read(dir.Path), warnings.Add));

        Assert.Contains("larger than", Assert.Single(warnings));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_lock_is_not_taken_through_a_link_planted_at_its_name(bool targetExists)
    {
        string target = Path.Combine(elsewhere.Path, "target");
        if (targetExists) File.WriteAllText(target, "kept");
        File.CreateSymbolicLink(Path.Combine(dir.Path, DataFolderLock.FileName), target);

        using (var owner = DataFolderLock.TryAcquire(dir.Path))
        {
            Assert.NotNull(owner);
            if (targetExists)
            {
                // Opening with FileShare.None would throw if the owner's lock were held on the
                // target, so merely getting this stream is the check.
                using var notLocked = new FileStream(target, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            }
        }

        // When the target did not exist it must still be absent, since creating the lock file
        // through the dangling link would have made it.
        Assert.Equal(targetExists, File.Exists(target));
        if (targetExists) Assert.Equal("kept", File.ReadAllText(target));
    }

    [Fact]
    public void A_data_folder_the_game_makes_is_the_players_alone()
    {
        // Neither share nor zorvane exists yet, so the calls below have to make the folder whose
        // mode is checked.
        string folder = Path.Combine(dir.Path, "share", "zorvane");

        Assert.Null(WritablePath.FolderProblem(folder));
        // Acquired only so that the lock file gets made, then released at once. The file must
        // outlast the release, because its mode is read below.
        using (DataFolderLock.TryAcquire(folder)) { }

        Assert.Equal(SafeFile.PrivateFolder, File.GetUnixFileMode(folder));
        Assert.Equal(SafeFile.PrivateFile, File.GetUnixFileMode(Path.Combine(folder, DataFolderLock.FileName)));
    }
}
