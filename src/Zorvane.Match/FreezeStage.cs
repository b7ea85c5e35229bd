namespace Zorvane.Match;

/// <summary>Where a caught freeze stands: the values held with its message up, then finishing, or none.</summary>
public enum FreezeStage
{
    None,
    Holding,
    Finishing,
}
