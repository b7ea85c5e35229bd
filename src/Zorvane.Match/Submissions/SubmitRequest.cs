namespace Zorvane.Match.Submissions;

/// <summary>The body of POST /v1/innings: who posts, under which secret and name, and the recording in base64.</summary>
public sealed record SubmitRequest(string? PlayerId, string? Secret, string? Name, string? Recording);
