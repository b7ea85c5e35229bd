using System.Globalization;
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using Zorvane.Engine;
using Zorvane.Game.Replays;
using Zorvane.Match.Recordings;

namespace Zorvane.Reliability.StoreFuzz;

/// <summary>
/// Data folders to damage: the built game plays a challenge and a Classic innings under the bot,
/// and their store is grown to many innings (the same innings on other seeds, as the game keeps
/// them), so a damaged page costs some and not all. The second variant also holds innings that are
/// committed only in the journal, as a run killed before a checkpoint, or another build, leaves them.
/// </summary>
internal sealed record StoreCorpus(DataSnapshot Folder, HashSet<string> Innings)
{
    public const int Grown = 60, InJournal = 8;
    public const string Journal = InningsStore.FileName + "-wal";

    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    public static (StoreCorpus Plain, StoreCorpus WithJournal) Make(int seed, Scratch scratch)
    {
        string data = scratch.NewFolder("corpus");
        string gameSeed = Seeds.For(seed, 0, stream: 4).ToString(CultureInfo.InvariantCulture);
        foreach (var play in new[] { new[] { "--mode", "2", "--frames", "3000" }, ["--mode", "1", "--frames", "7000"] })
        {
            var run = GameProcess.Run(["--headless", "--autoplay", "--scene", "04_InGameScreen", "--seed", gameSeed, "--data-dir", data, .. play], Timeout);
            if (run.TimedOut || run.ExitCode != 0) throw new InvalidOperationException($"the game could not make a store to damage ({string.Join(' ', play)}): {run.Describe()}");
        }
        var played = Played(data);
        if (played.Count == 0) throw new InvalidOperationException("the game's runs kept no innings to damage");
        using (var store = InningsStore.Open(data, new Log(null, debug: false)) ?? throw new InvalidOperationException("the corpus store does not open"))
            for (int i = 0; i < Grown; i++) store.Add(OnSeed(played[i % played.Count], i), DateTime.UtcNow.AddMinutes(i));
        SqliteConnection.ClearAllPools();
        var plain = new StoreCorpus(DataSnapshot.Take(data), Hashes(data));

        var journalled = new HashSet<string>(plain.Innings, StringComparer.Ordinal);
        // Copied while this connection holds them, before its close checkpoints the journal.
        using var writer = new SqliteConnection($"Data Source={Path.Combine(data, InningsStore.FileName)};Pooling=False");
        writer.Open();
        Execute(writer, "PRAGMA wal_autocheckpoint = 0");
        for (int i = 0; i < InJournal; i++) journalled.Add(Insert(writer, OnSeed(played[i % played.Count], Grown + i)));
        var withJournal = new StoreCorpus(DataSnapshot.Take(data), journalled);
        if (!withJournal.Folder.Files.ContainsKey(Journal)) throw new InvalidOperationException("the journal was checkpointed before it could be copied");
        return (plain, withJournal);
    }

    private static List<InningsRecording> Played(string data)
    {
        using var connection = new SqliteConnection($"Data Source={Path.Combine(data, InningsStore.FileName)};Pooling=False;Mode=ReadOnly");
        connection.Open();
        using var read = connection.CreateCommand();
        read.CommandText = "SELECT recording FROM innings";
        var played = new List<InningsRecording>();
        using var row = read.ExecuteReader();
        while (row.Read()) played.Add(InningsRecording.Decode((byte[])row[0]));
        return played;
    }

    /// <summary>The same innings on another seed: another recording, kept apart by its hash.</summary>
    private static InningsRecording OnSeed(InningsRecording r, int i) => new()
    {
        RulesVersion = r.RulesVersion,
        BuildVersion = r.BuildVersion,
        Seed = r.Seed + 1 + (ulong)i,
        Mode = r.Mode,
        DailyDate = r.DailyDate,
        Draw = r.Draw,
        Inputs = r.Inputs,
        EndFrame = r.EndFrame,
        Course = r.Course,
        Result = r.Result,
    };

    /// <summary>An innings committed as the game commits one, through this connection; the hex of its hash.</summary>
    private static string Insert(SqliteConnection connection, InningsRecording recording)
    {
        byte[] bytes = recording.Encode(), hash = SHA256.HashData(bytes);
        var r = recording.Result;
        var d = recording.Draw;
        using var insert = connection.CreateCommand();
        insert.CommandText = """
            INSERT INTO innings (recording_hash, played_at, mode, daily_date, seed, build, runs, balls, fours, sixes, wickets, won,
                challenge_kind, challenge_goal, stage, opponent, target, recording)
            VALUES ($hash, $at, $mode, NULL, $seed, $build, $runs, $balls, $fours, $sixes, $wickets, $won, $kind, $goal, $stage, $opponent, $target, $recording)
            """;
        foreach (var (name, value) in new (string, object)[]
        {
            ("$hash", hash), ("$at", DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture)), ("$mode", (int)recording.Mode),
            ("$seed", unchecked((long)recording.Seed)), ("$build", "rules " + recording.RulesVersion), ("$runs", r.Runs), ("$balls", r.Balls), ("$fours", r.Fours),
            ("$sixes", r.Sixes), ("$wickets", r.Wickets), ("$won", r.Won ? 1 : 0), ("$kind", d.ChallengeKind), ("$goal", d.ChallengeGoal), ("$stage", d.Stage),
            ("$opponent", d.Opponent), ("$target", d.Target), ("$recording", bytes),
        })
            insert.Parameters.AddWithValue(name, value);
        insert.ExecuteNonQuery();
        return Convert.ToHexStringLower(hash);
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static HashSet<string> Hashes(string data) => CrashSave.StoredInnings.Read(data).Hashes;
}
