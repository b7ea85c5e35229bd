/*
 * Holds the JSON answer for a board: BoardEndpoints fills the records, and the source-generated
 * context gives them camelCase names and omits nulls.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zorvane.Leaderboards.Api;

/// <summary>
/// Date is the submission time, converted from Unix milliseconds, so its offset is UTC.
/// </summary>
public sealed record BoardRowAnswer(long Rank, string Name, long Score, DateTimeOffset Date, string InningsId);

public sealed record BoardAnswer(string Board, IReadOnlyList<BoardRowAnswer> Rows);

[JsonSourceGenerationOptions(JsonSerializerDefaults.Web, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(BoardAnswer))]
public sealed partial class LeaderboardJson : JsonSerializerContext;
