namespace Zorvane.Game.Online;

/// <summary>What the service made of a submission: taken under its id, or refused for good with its reason.</summary>
public sealed record SubmitAnswer(string? Id, string? Refusal)
{
    public bool Accepted => Id is not null;
}
