using Zorvane.Game.Rules;
using Zorvane.Match;
using Zorvane.Match.Recordings;

namespace Zorvane.Game.Replays;

/// <summary>One innings of the store, without its recording (ask the store for that by <see cref="Id"/>), and the match speed it was played at in percent.</summary>
public sealed record StoredInnings(long Id, DateTime PlayedAtUtc, GameMode Mode, DateOnly? DailyDate, InningsResult Result, InningsDraw Draw, string BuildVersion, int MatchSpeed)
{
    /// <summary>Played in assist mode, slower than full speed: kept and watched as any, ranked nowhere, no best.</summary>
    public bool IsAssisted => MatchSpeed != MatchRules.FullSpeed;

    /// <summary>Recorded by a build before recordings named their rules, and not replayed by these: its figures stand, its replay does not.</summary>
    public bool IsOfEarlierBuild => BuildVersion.StartsWith(InningsStore.EarlierBuild, StringComparison.Ordinal);
}
