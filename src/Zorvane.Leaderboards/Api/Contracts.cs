using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zorvane.Leaderboards.Api;

public sealed record SubmitRequest(string? PlayerId, string? Secret, string? Name, string? Recording);

public sealed record SubmitAccepted(string Id);

public sealed record InningsAnswer(string Id, string State, string? Board = null, long? Score = null, long? Rank = null, string? Reason = null);

public sealed record BoardRowAnswer(long Rank, string Name, long Score, DateTimeOffset Date, string InningsId);

public sealed record BoardAnswer(string Board, IReadOnlyList<BoardRowAnswer> Rows);

[JsonSourceGenerationOptions(JsonSerializerDefaults.Web, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(SubmitRequest))]
[JsonSerializable(typeof(SubmitAccepted))]
[JsonSerializable(typeof(InningsAnswer))]
[JsonSerializable(typeof(BoardAnswer))]
public sealed partial class LeaderboardJson : JsonSerializerContext;
