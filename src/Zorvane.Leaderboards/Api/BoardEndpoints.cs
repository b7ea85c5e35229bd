using Microsoft.AspNetCore.Http.HttpResults;
using Zorvane.Leaderboards.Storage;
using Zorvane.Match.Recordings;

namespace Zorvane.Leaderboards.Api;

/// <summary>
/// Reading the boards: the top of one, or the rows around a player's best innings on it. Every
/// game asks for the same few tops, so a top is answered from this instance's output cache for up
/// to <see cref="LeaderboardOptions.BoardCacheFor"/>, read from the database once in that time
/// however many ask; the rows around a player are always read fresh.
/// </summary>
public static class BoardEndpoints
{
    public const int DefaultTop = 10, MaxTop = 100, DefaultSpan = 5, MaxSpan = 50;
    public const string TopCachePolicy = "board-top";

    public static void Map(IEndpointRouteBuilder v1)
    {
        var boards = v1.MapGroup("/boards").RequireRateLimiting(LeaderboardApp.ReadPolicy);
        boards.MapGet("/{board}", TopAsync).CacheOutput(TopCachePolicy);
        boards.MapGet("/{board}/around/{playerId}", AroundAsync);
    }

    private static async Task<Results<Ok<BoardAnswer>, ProblemHttpResult>> TopAsync(string board, int? top, ILeaderboardStore store, HttpContext http)
    {
        if (!Boards.IsBoard(board)) return NoSuchBoard(board);
        int count = top ?? DefaultTop;
        if (count is < 1 or > MaxTop) return Problems.Of(StatusCodes.Status400BadRequest, $"top must be 1 to {MaxTop}");
        return Answer(board, await store.TopAsync(board, count, http.RequestAborted));
    }

    private static async Task<Results<Ok<BoardAnswer>, ProblemHttpResult>> AroundAsync(string board, string playerId, int? span, ILeaderboardStore store, HttpContext http)
    {
        if (!Boards.IsBoard(board)) return NoSuchBoard(board);
        int rows = span ?? DefaultSpan;
        if (rows is < 0 or > MaxSpan) return Problems.Of(StatusCodes.Status400BadRequest, $"span must be 0 to {MaxSpan}");
        return Answer(board, await store.AroundAsync(board, playerId, rows, http.RequestAborted));
    }

    private static Ok<BoardAnswer> Answer(string board, IReadOnlyList<BoardRow> rows) =>
        TypedResults.Ok(new BoardAnswer(board,
            [.. rows.Select(row => new BoardRowAnswer(row.Rank, row.Name, row.Score, DateTimeOffset.FromUnixTimeMilliseconds(row.SubmittedAtMs), row.InningsId))]));

    private static ProblemHttpResult NoSuchBoard(string board) =>
        Problems.Of(StatusCodes.Status404NotFound, $"no board \"{board}\": boards are classic, challenges and daily-YYYY-MM-DD");
}
