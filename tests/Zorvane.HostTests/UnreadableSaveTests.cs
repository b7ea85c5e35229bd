/*
 * Runs the game in child processes as a user who lacks read permission on a stored file, and
 * checks that the file keeps its content and that the game carries on. Both tests open a temporary
 * folder to everyone, write the file, take its permissions away, play headless and read standard
 * error. The read permission is then given back so that the content can be compared. The first
 * test also starts the hub in a second process, to find the notice shown to the player.
 */
using System.Runtime.Versioning;
using System.Text.Json;

namespace Zorvane.HostTests;

public class UnreadableSaveTests
{
    [UnprivilegedFact]
    [UnsupportedOSPlatform("windows")]
    public void A_save_file_without_read_permission_is_left_exactly_as_it_is_and_the_hub_says_progress_is_not_saved()
    {
        // UnprivilegedFact skips the test when this value is null; the assertion stops it before a
        // null could be passed as asUser below.
        Assert.True(ChildGame.Unprivileged.Value is not null, "no user without the power to read every file can run the game from this checkout");
        using var dir = new TempFolder();
        // Mode 777 lets the child, which may run as another user, create files here. It also lets
        // the child rename or delete a file it cannot read, so the mode of the save does not
        // protect it by itself.
        File.SetUnixFileMode(dir.Path, (UnixFileMode)0b111_111_111);
        string main = Path.Combine(dir.Path, "preferences.json");
        File.WriteAllText(main, "{\"ZRV_TotalClassicScore\": 40}");
        File.WriteAllText(main + ".bak", "{\"ZRV_TotalClassicScore\": 39}");
        File.SetUnixFileMode(main, UnixFileMode.None);
        // Mode 666: the child can read and write the backup copy, and yet it must still say 39 at
        // the end.
        File.SetUnixFileMode(main + ".bak", (UnixFileMode)0b110_110_110);

        // A Classic match played to its end stores its results, then the run shows the hub.
        var run = ChildGame.Run(["--headless", "--scene", "04_InGameScreen", "--mode", "1", "--autoplay", "--seed", "2", "--frames", "7000",
            "--data-dir", dir.Path], asUser: ChildGame.Unprivileged.Value);
        var hub = ChildGame.Run(["--headless", "--scene", "03_ModeSelectScreen", "--frames", "5", "--data-dir", dir.Path,
            "--dump", Path.Combine(dir.Path, "hub.json")], asUser: ChildGame.Unprivileged.Value);

        // An unreadable save is not fatal, so both processes must end normally.
        Assert.Equal((0, 0), (run.ExitCode, hub.ExitCode));
        Assert.Contains("preferences.json cannot be read", run.StandardError);
        // The test needs the owner's read bit back before it can open the file itself.
        File.SetUnixFileMode(main, UnixFileMode.UserRead);
        Assert.Equal("{\"ZRV_TotalClassicScore\": 40}", File.ReadAllText(main));
        Assert.Equal("{\"ZRV_TotalClassicScore\": 39}", File.ReadAllText(main + ".bak"));
        // No further file may appear beside the two, such as a copy set aside under a name that
        // begins with preferences.
        Assert.Equal(["preferences.json", "preferences.json.bak"], Directory.GetFiles(dir.Path, "preferences*").Select(Path.GetFileName).Order());
        using var dump = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir.Path, "hub.json")));
        var notice = dump.RootElement.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("name").GetString() == "Txt_NoSave");
        Assert.StartsWith("Progress cannot be saved", notice.GetProperty("text").GetString());
    }
}

public class UnreadableInningsTests
{
    [UnprivilegedFact]
    [UnsupportedOSPlatform("windows")]
    public void An_innings_database_without_read_permission_is_left_exactly_as_it_is_and_the_game_plays_on_without_one()
    {
        Assert.True(ChildGame.Unprivileged.Value is not null, "no user without the power to read every file can run the game from this checkout");
        using var dir = new TempFolder();
        File.SetUnixFileMode(dir.Path, (UnixFileMode)0b111_111_111);
        string db = Path.Combine(dir.Path, "innings.db");
        // The bytes begin with the signature of an SQLite file but hold no database after it.
        byte[] kept = "SQLite format 3\0 not opened by anyone"u8.ToArray();
        File.WriteAllBytes(db, kept);
        File.SetUnixFileMode(db, UnixFileMode.None);

        var run = ChildGame.Run(["--headless", "--scene", "04_InGameScreen", "--mode", "2", "--autoplay", "--seed", "3", "--frames", "1500",
            "--data-dir", dir.Path], asUser: ChildGame.Unprivileged.Value);

        Assert.Equal(0, run.ExitCode);
        Assert.Contains("cannot be opened, so no innings is kept this run", run.StandardError);
        File.SetUnixFileMode(db, UnixFileMode.UserRead);
        Assert.Equal(kept, File.ReadAllBytes(db));
        // Lack of permission must not be taken for a broken database, which would leave a file
        // under such a name.
        Assert.Empty(Directory.GetFiles(dir.Path, "innings.db.broken-*"));
    }
}
