namespace Zorvane.Game.Online;

/// <summary>One row of a board as the service ranks it.</summary>
public sealed record GlobalBoardRow(long Rank, string Name, long Score, DateTimeOffset Date, string InningsId);
