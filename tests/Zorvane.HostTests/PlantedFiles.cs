using System.Diagnostics;
using System.Runtime.Versioning;
using Zorvane.Desktop;
using Zorvane.Desktop.Launch;
using Zorvane.Desktop.Platform;
using Zorvane.Desktop.Window;
using Zorvane.Engine;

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

    internal static void MakeFifo(string path)
    {
        using var mkfifo = Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    /// <summary>Fails, rather than hangs, when reading waits on what was planted.</summary>
    private static Task<T> Within<T>(Func<T> work) => Task.Run(work).WaitAsync(TimeSpan.FromSeconds(10));

    public static TheoryData<string> NotFiles => new() { "fifo", "folder", "device" };

    private string Plant(string name, string kind)
    {
        string path = Path.Combine(dir.Path, name);
        if (kind == "fifo") MakeFifo(path);
        else if (kind == "folder") Directory.CreateDirectory(path);
        else File.CreateSymbolicLink(path, "/dev/zero");
        return path;
    }

    [Theory]
    [InlineData("fifo", "not a regular file")]
    [InlineData("folder", "not a regular file")]
    [InlineData("device", "not a regular file")]
    [InlineData("larger than a recording", "larger than any replay")]
    public async Task A_replay_file_that_is_no_regular_file_of_a_recordings_size_is_refused_saying_why_by_both_commands(string kind, string said)
    {
        string path;
        if (kind == "larger than a recording")
        {
            path = Path.Combine(dir.Path, "huge.zrv");
            using var grown = File.Create(path);
            grown.SetLength(Game.Replays.InningsRecording.MaxBytes + 1L);
        }
        else path = Plant("shared.zrv", kind);
        string[][] commands = [["--verify-replay", path], ["--replay", path, "--headless", "--frames", "10", "--data-dir", Path.Combine(dir.Path, "watcher")]];
        foreach (var command in commands)
        {
            var errors = new StringWriter();
            Assert.Equal(2, await Within(() => Program.Run(command, errors, new StringWriter())));
            Assert.Contains(said, errors.ToString(), StringComparison.Ordinal);
        }
    }

    [Theory]
    [MemberData(nameof(NotFiles))]
    public async Task Settings_that_are_no_regular_file_give_the_defaults_with_one_line_and_are_left_as_they_are(string kind)
    {
        string path = Plant(Settings.FileName, kind);
        var warnings = new List<string>();

        Assert.Equal(Settings.Defaults, await Within(() => Settings.Load(dir.Path, warnings.Add)));

        Assert.Contains("using the defaults", Assert.Single(warnings));
        Assert.NotEqual(SafeFile.Kind.Missing, SafeFile.KindOf(path, followLinks: false));
    }

    [Fact]
    public void Settings_over_a_mebibyte_give_the_defaults_with_one_line()
    {
        string path = Path.Combine(dir.Path, Settings.FileName);
        File.WriteAllText(path, "{ \"content_url\": \"https://cdn.example.com/f.php\", \"pad\": \"" + new string(' ', 1 << 20) + "\" }");
        var warnings = new List<string>();

        Assert.Equal(Settings.Defaults, Settings.Load(dir.Path, warnings.Add));

        Assert.Contains("larger than", Assert.Single(warnings));
    }

    [Theory]
    [MemberData(nameof(NotFiles))]
    public async Task A_window_file_that_is_no_regular_file_opens_the_default_window_with_one_line_and_is_left_as_it_is(string kind)
    {
        string path = Plant(WindowSettings.FileName, kind);
        var lines = new List<string>();
        var log = new Log(null, debug: false) { Captured = lines };

        Assert.Equal(WindowSettings.Default, await Within(() => WindowSettings.Load(new StoredFile(path, "window", log), log)));

        Assert.Contains("cannot be read", Assert.Single(lines));
        Assert.NotEqual(SafeFile.Kind.Missing, SafeFile.KindOf(path, followLinks: false));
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
                using var notLocked = new FileStream(target, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            }
        }

        Assert.Equal(targetExists, File.Exists(target));
        if (targetExists) Assert.Equal("kept", File.ReadAllText(target));
    }

    [Fact]
    public void A_data_folder_the_game_makes_is_the_players_alone()
    {
        string folder = Path.Combine(dir.Path, "share", "zorvane");

        Assert.Null(WritablePath.FolderProblem(folder));
        using (DataFolderLock.TryAcquire(folder)) { }

        Assert.Equal(SafeFile.PrivateFolder, File.GetUnixFileMode(folder));
        Assert.Equal(SafeFile.PrivateFile, File.GetUnixFileMode(Path.Combine(folder, DataFolderLock.FileName)));
    }
}
