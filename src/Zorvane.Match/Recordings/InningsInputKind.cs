namespace Zorvane.Match.Recordings;

/// <summary>What reached the match: the stored numbers of a recording, never renumbered.</summary>
public enum InningsInputKind : byte
{
    /// <summary>The tutorial paged on (argument 1) or back (0).</summary>
    Tutorial = 0,
    /// <summary>The tutorial's skip or OK button, with its argument.</summary>
    Start = 1,
    /// <summary>A block tapped (argument 1 to 4) and the shot played.</summary>
    Shot = 2,
    /// <summary>A falling power-up caught (argument 1 multiplier, 2 freeze, 3 time bonus).</summary>
    PowerUp = 3,
    Pause = 4,
    Resume = 5,
    /// <summary>The game went to the background or lost the focus.</summary>
    FocusLost = 6,
    FocusBack = 7,
    /// <summary>A finished match was left before its result came up (the back key, the menu, quitting).</summary>
    Leave = 8,
}
