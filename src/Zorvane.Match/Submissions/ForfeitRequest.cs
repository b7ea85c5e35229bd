namespace Zorvane.Match.Submissions;

/// <summary>The body of POST /v1/tickets/{ticket}/forfeit: the ticket's player, under its secret, gives it up unused.</summary>
public sealed record ForfeitRequest(string? PlayerId, string? Secret);
