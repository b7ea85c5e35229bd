using System.Collections.Concurrent;
using Microsoft.Extensions.Options;
using Zorvane.Leaderboards.Storage;

namespace Zorvane.Leaderboards.Api;

/// <summary>
/// The top of each board as read at most <see cref="LeaderboardOptions.BoardCacheFor"/> ago. Every
/// game asks for the same few tops, so each instance reads a top from the database once in that
/// time however many ask, and the reads do not queue behind the submissions' writes. A board is
/// slow to change and a new innings waits for verification anyway; the player's own innings and
/// rank are always read fresh.
/// </summary>
public sealed class BoardCache(ILeaderboardStore store, IOptions<LeaderboardOptions> options, TimeProvider clock)
{
    private readonly ConcurrentDictionary<(string Board, int Count), Entry> tops = new();

    public Task<IReadOnlyList<BoardRow>> TopAsync(string board, int count)
    {
        var lifetime = options.Value.BoardCacheFor;
        if (lifetime <= TimeSpan.Zero) return store.TopAsync(board, count, CancellationToken.None);
        long now = clock.GetTimestamp();
        var key = (board, count);
        if (tops.TryGetValue(key, out var cached) && clock.GetElapsedTime(cached.ReadAt, now) < lifetime && !cached.Rows.IsFaulted)
            return cached.Rows;
        // One read per expiry, shared by everyone who asks meanwhile; a failed read is not kept.
        var fresh = new Entry(now, store.TopAsync(board, count, CancellationToken.None));
        return tops.AddOrUpdate(key, fresh, (_, old) => clock.GetElapsedTime(old.ReadAt, now) < lifetime && !old.Rows.IsFaulted ? old : fresh).Rows;
    }

    private sealed record Entry(long ReadAt, Task<IReadOnlyList<BoardRow>> Rows);
}
