namespace Zorvane.Game.Match;

/// <summary>How the built-in bot plays: as the strong player, or at a person's pace (<see cref="HumanHand"/>).</summary>
public enum AutoPlayHand
{
    Strong,
    Human,
}
