using System.Globalization;
using Zorvane.Reliability.SaveFuzz;

namespace Zorvane.Reliability.StoreFuzz;

/// <summary>What is done to a data folder's innings store before the game starts on it.</summary>
internal enum StoreDamage
{
    /// <summary>One value of one row changed to one no build writes (the pages stay sound: SQLite's checks pass).</summary>
    Value,
    /// <summary>The database file's bytes damaged: cut short, bits flipped, a page of noise, emptied, a folder in its place.</summary>
    Bytes,
    /// <summary>Bits flipped in a journal that holds committed innings.</summary>
    Journal,
    /// <summary>The store sound, but held with a write lock by another process while the game plays, for a while or through its end.</summary>
    Lock,
}

/// <summary>
/// One damaged data folder: the corpus's files with the damage done (<see cref="Sql"/> run on the
/// store after they are written, for a value), or the lock to hold (seconds; negative through the
/// first start's end), and the innings the corpus holds, which the campaign expects to find again.
/// </summary>
internal sealed record StoreMutant(int Index, StoreDamage Damage, string Description, Dictionary<string, byte[]?> Files, HashSet<string> Innings, string? Sql, double LockSeconds)
{
    /// <summary>A value of each column the game reads back that no build writes, as SQL.</summary>
    private static readonly (string Column, string Value)[] BadValues =
    [
        ("played_at", "substr(played_at, 1, 15) || 'X' || substr(played_at, 17)"), ("played_at", "12"), ("played_at", "x'00ff'"),
        ("mode", "7"), ("mode", "'X'"), ("mode", "1.5"), ("daily_date", "'2026-13-45'"), ("daily_date", "20261225"), ("build", "x'ff00'"),
        ("runs", "10000000000"), ("runs", "-1"), ("runs", "'X'"), ("balls", "'many'"), ("fours", "2.5"), ("sixes", "-9223372036854775808"),
        ("wickets", "x'01'"), ("won", "2"), ("challenge_kind", "'X'"), ("challenge_goal", "9223372036854775807"), ("stage", "-3"),
        ("opponent", "'o'"), ("target", "1e300"),
    ];

    public static StoreMutant Make(int index, Random random, StoreCorpus plain, StoreCorpus withJournal)
    {
        var damage = (StoreDamage)random.Next(4);
        var corpus = damage == StoreDamage.Journal ? withJournal : plain;
        var files = corpus.Folder.Files.ToDictionary(kv => kv.Key, kv => (byte[]?)kv.Value, StringComparer.Ordinal);
        string? sql = null;
        double lockSeconds = 0;
        string what;
        switch (damage)
        {
            case StoreDamage.Value:
                var (column, value) = BadValues[random.Next(BadValues.Length)];
                int row = random.Next(1, StoreCorpus.Grown + 1);
                sql = $"UPDATE innings SET {column} = {value} WHERE id = {row.ToString(CultureInfo.InvariantCulture)}";
                what = $"innings #{row}: {column} set to {value}";
                break;
            case StoreDamage.Bytes:
                var (name, apply) = Mutations.Binary[random.Next(Mutations.Binary.Length)];
                var (change, bytes) = apply(files[Zorvane.Game.Replays.InningsStore.FileName]!, random);
                files[Zorvane.Game.Replays.InningsStore.FileName] = bytes;
                what = $"{Zorvane.Game.Replays.InningsStore.FileName}: {name}, {change}";
                break;
            case StoreDamage.Journal:
                var (_, flip) = Mutations.Binary.Single(m => m.Name == "bit flips");
                var (flipped, journal) = flip(files[StoreCorpus.Journal]!, random);
                files[StoreCorpus.Journal] = journal;
                what = $"{StoreCorpus.Journal}: {flipped}";
                break;
            default:
                lockSeconds = random.Next(3) == 0 ? -1 : 0.5 + random.NextDouble() * 5;
                what = lockSeconds < 0 ? "write lock held through the first start" : $"write lock held for {lockSeconds:0.0} s";
                break;
        }
        return new StoreMutant(index, damage, what, files, corpus.Innings, sql, lockSeconds);
    }
}
