namespace Zorvane.Match;

/// <summary>The mode chosen on the mode-select screen; the numbers are the ones the game has always stored and logged.</summary>
public enum GameMode
{
    Classic = 1,
    Challenges = 2,
    WorldCup = 3,
}
