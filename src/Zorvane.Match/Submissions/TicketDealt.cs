namespace Zorvane.Match.Submissions;

/// <summary>
/// The service's 201 to a ticket request: the ticket a ranked innings' recording carries, the seed
/// the innings is played on, the ticket's mode, and when the ticket stops being taken (UTC).
/// </summary>
public sealed record TicketDealt(string Ticket, ulong Seed, string Mode, DateTimeOffset Expires);
