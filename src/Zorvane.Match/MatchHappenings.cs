namespace Zorvane.Match;

/// <summary>What happened in the simulation's last step, for whoever shows it.</summary>
[Flags]
public enum MatchHappenings
{
    None = 0,
    /// <summary>The blocks changed value.</summary>
    ValuesChanged = 1,
    /// <summary>The bowling delay ended: the ball flies.</summary>
    BallFlies = 2,
    /// <summary>A ball landed and was scored.</summary>
    Landed = 4,
    /// <summary>The hit flash ended: the next tap is taken.</summary>
    FlashEnded = 8,
    /// <summary>The 50-run bonus was granted.</summary>
    Bonus = 16,
    /// <summary>A power-up was launched.</summary>
    Launched = 32,
    /// <summary>The launched power-up is in place and falls.</summary>
    Falls = 64,
    /// <summary>A falling power-up reached the bottom uncaught.</summary>
    Missed = 128,
    /// <summary>A freeze's closing message is due.</summary>
    FreezeEnding = 256,
    FreezeEnded = 512,
    /// <summary>The clock began to run.</summary>
    ClockRuns = 1024,
    /// <summary>The match is over: its result is up, a late ball may still land.</summary>
    Over = 2048,
    /// <summary>The innings ended: its result is settled.</summary>
    Ended = 4096,
}
