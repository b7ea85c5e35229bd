namespace Zorvane.Match.Recordings;

/// <summary>One input that reached the match, on frame <see cref="Frame"/> of the innings (the first frame the match scene runs is 1).</summary>
public readonly record struct InningsInput(int Frame, InningsInputKind Kind, byte Argument);
