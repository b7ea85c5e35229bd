namespace Zorvane.Match.Submissions;

/// <summary>The service's 202 to a submission: the id it keeps the innings under, asked of at GET /v1/innings/{id}.</summary>
public sealed record SubmitAccepted(string? Id);
