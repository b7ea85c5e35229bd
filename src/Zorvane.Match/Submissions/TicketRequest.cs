namespace Zorvane.Match.Submissions;

/// <summary>The body of POST /v1/tickets: who asks, under which secret, and for which of the <see cref="TicketModes"/>.</summary>
public sealed record TicketRequest(string? PlayerId, string? Secret, string? Mode);
