namespace Zorvane.Game.Replays;

/// <summary>One input that reached the match, on frame <see cref="Frame"/> of the innings (the frame the match scene opened on is 0).</summary>
public readonly record struct InningsInput(int Frame, InningsInputKind Kind, byte Argument);
