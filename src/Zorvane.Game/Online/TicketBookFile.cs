using System.Text.Json;
using System.Text.Json.Serialization;
using Zorvane.Match.Submissions;

namespace Zorvane.Game.Online;

/// <summary>What <see cref="TicketBook.FileName"/> holds: the tickets kept for innings to come, and those given up that the service has not yet been told of.</summary>
internal sealed record TicketBookFile(TicketDealt[]? Tickets, TicketDealt[]? Forfeits);

[JsonSourceGenerationOptions(JsonSerializerDefaults.Web, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(TicketBookFile))]
internal sealed partial class TicketBookJson : JsonSerializerContext;
