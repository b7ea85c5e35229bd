using Zorvane.Match.Submissions;

namespace Zorvane.Game.Online;

/// <summary>What one ticket request met: the ticket dealt, or why none was (and how long the service asked to be left alone, when it said).</summary>
public sealed record TicketAnswer(TicketDealt? Ticket, string? Error = null, TimeSpan? RetryAfter = null);
