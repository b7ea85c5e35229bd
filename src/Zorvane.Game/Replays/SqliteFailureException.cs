namespace Zorvane.Game.Replays;

/// <summary>What SQLite refused: its result code (extended where SQLite gave one) and its message.</summary>
internal sealed class SqliteFailureException(int code, string? message) : Exception($"SQLite error {code}: {message}")
{
    /// <summary>SQLite's result code; its low byte is the primary code (11 a corrupt database, 26 no database at all).</summary>
    public int Code { get; } = code;
}
