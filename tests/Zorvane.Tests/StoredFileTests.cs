using System.Text;
using Zorvane.Engine;

namespace Zorvane.Tests;

/// <summary>What a start makes of the preference store's file when it is damaged, locked down, oversized or raced.</summary>
public sealed class StoredFileTests : IDisposable
{
    private const string GoodCopy = "{\"ZRV_TM_NO\": 3, \"ZRV_TotalWCWon\": 1}";

    private readonly string dir = Directory.CreateTempSubdirectory("zorvane-store-").FullName;
    private readonly List<string> lines = [];

    private string Main => Path.Combine(dir, "preferences.json");
    private string Backup => Main + ".bak";
    private string[] SetAside => Directory.GetFiles(dir, "preferences.json.broken-*");

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private PreferenceStore Open(Func<string, Stream>? openRead = null)
    {
        var log = new Log(null, debug: false) { Captured = lines };
        return openRead is null ? new PreferenceStore(Main, log) : new PreferenceStore(new StoredFile(Main, "preferences", log, openRead));
    }

    /// <summary>A main file that will not do, beside the good backup a previous write left.</summary>
    private void DamagedBesideGoodBackup(byte[] main)
    {
        File.WriteAllText(Backup, GoodCopy);
        File.WriteAllBytes(Main, main);
    }

    [Theory]
    [InlineData("{\"ZRV_TM_NO\": 4, \"\u00C0\u00AF\": 1}")]              // an overlong encoding of "/" in a key
    [InlineData("{\"ZRV_TM_NO\": 4, \"\u00ED\u00A0\u0080\": 1}")]        // a surrogate encoded as UTF-8
    [InlineData("{\"ZRV_TM_NO\": 4, \"\\uD800\": 1}")]                   // an escaped surrogate with no partner
    [InlineData("{\"ZRV_TM_NO\": 4, \"\u00DARV_TotalWCWon\": 1}")]      // one bit flipped: "Z" became a lead byte
    public void A_main_file_that_is_not_valid_text_falls_back_to_the_backup_with_one_log_line(string latin1)
    {
        byte[] damaged = Encoding.Latin1.GetBytes(latin1);
        DamagedBesideGoodBackup(damaged);

        var store = Open();

        Assert.Equal((3, 1), (store.GetInt("ZRV_TM_NO"), store.GetInt("ZRV_TotalWCWon")));
        Assert.Single(lines);
        Assert.Equal(damaged, File.ReadAllBytes(Assert.Single(SetAside)));
    }

    [Fact]
    public void After_a_recovery_from_the_backup_the_good_backup_stays_and_the_broken_file_is_kept_apart()
    {
        DamagedBesideGoodBackup("{\"ZRV_TM_NO\": 4, \"ZRV_Op"u8.ToArray());

        var store = Open();
        Assert.Equal(GoodCopy, File.ReadAllText(Backup));
        store.SetInt("ZRV_Fours", 2);

        Assert.Equal(GoodCopy, File.ReadAllText(Backup));
        Assert.Equal("{\"ZRV_TM_NO\": 4, \"ZRV_Op", File.ReadAllText(Assert.Single(SetAside)));
        var reopened = Open();
        Assert.Equal((3, 1, 2), (reopened.GetInt("ZRV_TM_NO"), reopened.GetInt("ZRV_TotalWCWon"), reopened.GetInt("ZRV_Fours")));
    }

    [Theory]
    [InlineData("\"1\"")]                             // a text
    [InlineData("[1]")]                               // an array
    [InlineData("1.5")]                               // not a whole number
    [InlineData("123456789012345678901234567890")]    // beyond an int
    [InlineData("4e-400")]                            // beyond a double
    public void An_entry_the_file_cannot_use_is_taken_from_the_backup_and_the_rest_from_the_file(string damagedValue)
    {
        DamagedBesideGoodBackup(Encoding.UTF8.GetBytes("{\"ZRV_TM_NO\": 4, \"ZRV_TotalWCWon\": " + damagedValue + ", \"ZRV_Sixes\": [2]}"));

        var store = Open();

        // The World Cup won survives from the backup; the match is the file's, newer than the backup's;
        // an entry the backup never had stays unset.
        Assert.Equal((4, 1, 0), (store.GetInt("ZRV_TM_NO"), store.GetInt("ZRV_TotalWCWon"), store.GetInt("ZRV_Sixes")));
        Assert.Contains("taken from the backup copy", Assert.Single(lines));
        Assert.Empty(SetAside);
    }

    [Theory]
    [InlineData(false, 4)]  // the main file is locked down: play goes on from the backup, nothing is saved
    [InlineData(true, 5)]   // the backup is locked down: the main file is still saved, without a backup
    public void A_file_that_cannot_be_read_is_never_moved_or_written_over(bool backupLocked, int match)
    {
        File.WriteAllText(Main, "{\"ZRV_TM_NO\": 5}");
        File.WriteAllText(Backup, "{\"ZRV_TM_NO\": 4}");
        string locked = backupLocked ? Backup : Main;
        byte[] held = File.ReadAllBytes(locked);

        var store = Open(file => file == locked ? throw new UnauthorizedAccessException($"Access to the path '{file}' is denied.") : File.OpenRead(file));
        for (int i = 1; i <= 3; i++) store.SetInt("ZRV_Fours", i);

        Assert.Equal(match, store.GetInt("ZRV_TM_NO"));
        Assert.Equal(backupLocked, store.CanSave);
        Assert.Equal(held, File.ReadAllBytes(locked));
        Assert.Empty(SetAside);
        Assert.Contains(locked, Assert.Single(lines));
        Assert.Equal(backupLocked ? 3 : 0, new PreferenceStore(Main).GetInt("ZRV_Fours"));
    }

    [Fact]
    public void A_store_over_one_mebibyte_is_set_aside_as_damaged_and_unknown_keys_below_that_are_kept()
    {
        var huge = new StringBuilder("{\"ZRV_TM_NO\": 7");
        for (int i = 0; huge.Length <= StoredFile.MaxBytes; i++) huge.Append($", \"unknown_{i}\": {i}");
        DamagedBesideGoodBackup(Encoding.UTF8.GetBytes(huge.Append('}').ToString()));

        var store = Open();
        store.SetInt("ZRV_Fours", 1);

        Assert.Equal(3, store.GetInt("ZRV_TM_NO"));
        Assert.Single(lines);
        Assert.True(new FileInfo(Assert.Single(SetAside)).Length > StoredFile.MaxBytes);
        Assert.True(new FileInfo(Main).Length < 1024);

        File.WriteAllText(Main, "{\"ZRV_TM_NO\": 2, \"from_a_later_version\": 12}");
        Open().SetInt("ZRV_Fours", 2);
        Assert.Equal(12, Open().GetInt("from_a_later_version"));
    }

    [Fact]
    public void Two_writers_on_one_file_never_write_into_or_rename_away_each_others_temporary_file()
    {
        var first = Open();
        var second = Open();
        // The second writes its whole file while the first sits between its write and its rename.
        first.BeforeReplace = _ => second.SetInt("ZRV_Sixes", 9);

        first.SetInt("ZRV_Fours", 4);

        Assert.Empty(lines);
        Assert.Equal(4, Open().GetInt("ZRV_Fours"));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    [Fact]
    public void Temporary_files_left_by_a_write_that_never_finished_are_removed_at_start()
    {
        File.WriteAllText(Main, "{\"ZRV_TM_NO\": 2}");
        foreach (var leftover in new[] { "preferences.json.tmp", "preferences.json.5d2c9e.tmp", "other.json.tmp" })
            File.WriteAllText(Path.Combine(dir, leftover), "{\"ZRV_TM_NO\": 9");

        Assert.Equal(2, Open().GetInt("ZRV_TM_NO"));

        Assert.Equal(["other.json.tmp"], Directory.GetFiles(dir, "*.tmp").Select(Path.GetFileName));
    }

    [Fact]
    public void The_folder_is_synced_after_a_rename_on_posix_systems()
    {
        Assert.Equal(!OperatingSystem.IsWindows(), AtomicFile.SyncFolder(dir));
        Assert.False(AtomicFile.SyncFolder(Path.Combine(dir, "not-there")));
    }
}
