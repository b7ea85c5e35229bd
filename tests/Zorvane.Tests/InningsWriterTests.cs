/*
 * Opens the innings store in a temporary folder and checks what becomes of an innings when a
 * second SQLite connection holds the write lock. A refused innings must turn up as a .zrv file in
 * the waiting folder, and Waits must return to 0 once the store has taken it in. The tests differ
 * in when the lock goes: with the store still open, after it has closed and before it opens again,
 * or during a running match. The writer works in real time, so its progress is polled for, not
 * read at once.
 */
using Microsoft.Data.Sqlite;
using Zorvane.Engine;
using Zorvane.Game.Replays;
using Zorvane.Game.Rules;
using Zorvane.Match;

namespace Zorvane.Tests;

/// <summary>Innings kept off the frame loop, while another process holds the store and across the end of the run.</summary>
public sealed class InningsWriterTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the Guid gives each one a store and waiting
    /// folder of its own.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "zorvane-writer-" + Guid.NewGuid().ToString("N"));
    private readonly Log log = new(null, debug: false) { Captured = new List<string>() };

    public InningsWriterTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // Pooled connections keep the database file open after they are disposed, which on Windows
        // would make the folder's deletion fail.
        SqliteConnection.ClearAllPools();
        Directory.Delete(dir, recursive: true);
    }

    private string Waiting => Path.Combine(dir, InningsWriter.WaitingFolder);

    /// <summary>The innings waiting beside the store (and whatever else is in their folder, with <paramref name="pattern"/> "*").</summary>
    private string[] WaitingFiles(string pattern = "*.zrv") => Directory.Exists(Waiting) ? Directory.GetFiles(Waiting, pattern) : [];

    /// <summary>Another connection holding the store's write lock, as another process would, until disposed.</summary>
    private SqliteConnection HoldLock()
    {
        // Without pooling, disposing closes the connection for real; that rolls back the open
        // transaction and frees the lock.
        var other = new SqliteConnection($"Data Source={Path.Combine(dir, InningsStore.FileName)};Pooling=False");
        other.Open();
        using var begin = other.CreateCommand();
        // IMMEDIATE takes the write lock at once; a plain BEGIN would wait for the first write and
        // hold nobody up.
        begin.CommandText = "BEGIN IMMEDIATE";
        begin.ExecuteNonQuery();
        return other;
    }

    /// <summary>
    /// Returns as soon as the condition holds; the 60 seconds are only the limit before the test
    /// fails.
    /// </summary>
    private static void Within(Func<bool> condition, string what) =>
        Assert.True(SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(60)), what);

    [Fact]
    public void An_innings_handed_over_while_another_process_holds_the_store_waits_in_a_file_and_is_kept_once_the_lock_goes()
    {
        using var store = InningsStore.Open(dir, log)!;
        var innings = InningsStoreTests.Innings(GameMode.Classic, 80);
        using (HoldLock())
        {
            store.Keep(innings, DateTime.UtcNow);
            Within(() => WaitingFiles().Length == 1, "the innings written beside the store");
            // The file is read the moment it is seen, so its content must be complete by the time
            // the .zrv name appears.
            Assert.Equal(innings.Encode(), File.ReadAllBytes(WaitingFiles()[0]));
            Assert.Equal(0, store.Count);
            Assert.Equal(1, store.Writer.Waits);
        }
        Within(() => store.Writer.Waits == 0, "the innings kept once the lock went");
        Assert.Equal(1, store.Count);
        Assert.Empty(WaitingFiles());
        Assert.Equal(innings.Encode(), store.Recording(store.Last(1)[0].Id)!.Encode());
    }

    [Fact]
    public void Innings_the_store_refused_until_the_end_of_the_run_are_taken_in_at_the_next_start_once_each()
    {
        var first = InningsStoreTests.Innings(GameMode.Classic, 80);
        var second = InningsStoreTests.Innings(GameMode.Challenges, 20, seed: 2);
        // The explicit Dispose below runs under the lock. At the block's end the lock goes first
        // and the store is disposed again, so Dispose must bear a second call.
        using (var store = InningsStore.Open(dir, log)!)
        using (HoldLock())
        {
            store.Keep(first, DateTime.UtcNow);
            store.Keep(second, DateTime.UtcNow);
            // The end of the run, with the lock still held.
            store.Dispose();
            Assert.Equal(2, WaitingFiles().Length);
        }
        // A file whose innings is kept already (a run killed between the commit and the file's removal) counts once.
        string again = Path.Combine(Waiting, "20270101T000000000Z-again.zrv");
        File.Copy(WaitingFiles()[0], again);
        File.WriteAllText(Path.Combine(Waiting, "20270101T000000000Z-letter.zrv"), "not an innings");
        using (var next = InningsStore.Open(dir, log)!)
        {
            Within(() => next.Writer.Waits == 0, "the waiting innings taken in");
            Assert.Equal(2, next.Count);
            // Four files were waiting: two innings, a copy of one and a text. The copy must add
            // neither to the count nor to the queue.
            Assert.Equal(2, next.QueuedCount);
        }
        // The pattern "*" is needed because the unreadable file no longer ends in .zrv; being the
        // single file left, it also shows that the other three were removed.
        Assert.StartsWith("20270101T000000000Z-letter.zrv.broken-", Path.GetFileName(Assert.Single(WaitingFiles("*"))), StringComparison.Ordinal);
        using var third = InningsStore.Open(dir, log)!;
        Assert.Equal(2, third.Count);
    }

    [Fact]
    public void A_match_ends_and_plays_on_while_another_process_holds_the_store_and_its_innings_is_kept_when_the_lock_goes()
    {
        using var h = new Harness(mode: 2, seed: 3, dataDir: dir, autoPlay: true);
        var held = HoldLock();
        try
        {
            h.Until(() => h.Session.Innings.Last is not null, 60, "the challenge's end");
            h.Until(() => WaitingFiles().Length == 1, 60, "the innings written beside the store");
            h.Frames(120);
            // The match has run 120 more frames with its innings still outside the store, so the
            // frame loop did not wait for the lock.
            Assert.Equal(0, h.Session.Store!.Count);
        }
        finally
        {
            held.Dispose();
        }
        // The writer tries again after its back-off, in real time.
        Within(() => h.Session.Store!.Writer.Waits == 0, "the innings kept");
        Assert.Equal(1, h.Session.Store!.Count);
        Assert.Equal(h.Session.Innings.Last!.Result, h.Session.Store!.Last(1)[0].Result);
        Assert.Empty(WaitingFiles());
    }
}
