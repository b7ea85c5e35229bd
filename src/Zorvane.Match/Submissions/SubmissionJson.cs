using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zorvane.Match.Submissions;

/// <summary>The JSON of a ticket, its forfeit, a submission and their answers, as the service writes them and the game's client reads them.</summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(SubmitRequest))]
[JsonSerializable(typeof(SubmitAccepted))]
[JsonSerializable(typeof(InningsAnswer))]
[JsonSerializable(typeof(TicketRequest))]
[JsonSerializable(typeof(TicketDealt))]
[JsonSerializable(typeof(TicketDealt[]))]
[JsonSerializable(typeof(ForfeitRequest))]
public sealed partial class SubmissionJson : JsonSerializerContext;
