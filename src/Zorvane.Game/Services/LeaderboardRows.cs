using Zorvane.Engine;
using Zorvane.Game.Replays;
using Zorvane.Game.Rules;
using Zorvane.Match;

namespace Zorvane.Game.Services;

/// <summary>
/// One row of a leaderboard: its rank, who, the score, and when it was made (unknown for a score
/// the board keeps without its day); on the online boards, the id its innings is watched by.
/// </summary>
public readonly record struct LeaderboardRow(int Rank, string Player, long Score, DateTime? WhenUtc, string? InningsId = null);

/// <summary>Where the leaderboard table's rows come from: the best of a board, best first.</summary>
public interface ILeaderboardRows
{
    IReadOnlyList<LeaderboardRow> Top(string leaderboardId, int count);

    /// <summary>The best innings of the daily challenge of <paramref name="day"/>.</summary>
    IReadOnlyList<LeaderboardRow> Daily(DateOnly day, int count);
}

/// <summary>
/// The rows of this machine: Classic's best innings from the innings store (one row an innings, the
/// player's name on each), and for the Challenges board, which counts points rather than innings,
/// the points the game services keep. Without a store, Classic too is the game services' best score.
/// A day's daily challenge is the store's innings of that day's seed, or none without a store.
/// </summary>
public sealed class LocalLeaderboardRows(Runtime runtime) : ILeaderboardRows
{
    /// <summary>The rows of the session on <paramref name="runtime"/>: a source the host attached, else this machine's.</summary>
    public static ILeaderboardRows Of(Runtime runtime) => runtime.Service<ILeaderboardRows>() ?? new LocalLeaderboardRows(runtime);

    public IReadOnlyList<LeaderboardRow> Top(string leaderboardId, int count)
    {
        if (leaderboardId == GPGSIds.leaderboard_classic && InningsStore.Of(runtime) is { } store)
            return Rows(store.Best(GameMode.Classic, count).Where(i => i.Result.Runs > 0));
        return GameServices.Platform(runtime) is LocalGameServices local && local.BestScores.TryGetValue(leaderboardId, out long best) && best > 0 && count > 0
            ? [new LeaderboardRow(1, PlayerSettings.NameOf(runtime), best, null)]
            : [];
    }

    // Every innings of the day counts, a duck too: the day's board ranks what was played on its seed.
    public IReadOnlyList<LeaderboardRow> Daily(DateOnly day, int count) =>
        InningsStore.Of(runtime) is { } store ? Rows(store.Best(GameMode.Classic, count, day)) : [];

    private List<LeaderboardRow> Rows(IEnumerable<StoredInnings> best)
    {
        string player = PlayerSettings.NameOf(runtime);
        return best.Select((innings, i) => new LeaderboardRow(i + 1, player, innings.Result.Runs, innings.PlayedAtUtc)).ToList();
    }
}
