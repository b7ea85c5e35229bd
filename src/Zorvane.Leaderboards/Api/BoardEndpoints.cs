using Zorvane.Leaderboards.Storage;
using Zorvane.Match.Recordings;

namespace Zorvane.Leaderboards.Api;

/// <summary>Reading the boards: the top of one, or the rows around a player's best innings on it.</summary>
public static class BoardEndpoints
{
    public const int DefaultTop = 10, MaxTop = 100, DefaultSpan = 5, MaxSpan = 50;

    public static void Map(IEndpointRouteBuilder routes)
    {
        routes.MapGet("/v1/boards/{board}", TopAsync).RequireRateLimiting(LeaderboardApp.ReadPolicy);
        routes.MapGet("/v1/boards/{board}/around/{playerId}", AroundAsync).RequireRateLimiting(LeaderboardApp.ReadPolicy);
    }

    private static async Task<IResult> TopAsync(string board, int? top, BoardCache tops)
    {
        if (!Boards.IsBoard(board)) return NoSuchBoard(board);
        int count = top ?? DefaultTop;
        if (count is < 1 or > MaxTop) return InningsEndpoints.Error(StatusCodes.Status400BadRequest, $"top must be 1 to {MaxTop}");
        return Answer(board, await tops.TopAsync(board, count));
    }

    private static async Task<IResult> AroundAsync(string board, string playerId, int? span, ILeaderboardStore store, HttpContext http)
    {
        if (!Boards.IsBoard(board)) return NoSuchBoard(board);
        int rows = span ?? DefaultSpan;
        if (rows is < 0 or > MaxSpan) return InningsEndpoints.Error(StatusCodes.Status400BadRequest, $"span must be 0 to {MaxSpan}");
        return Answer(board, await store.AroundAsync(board, playerId, rows, http.RequestAborted));
    }

    private static IResult Answer(string board, IReadOnlyList<BoardRow> rows) =>
        Results.Json(
            new BoardAnswer(board, [.. rows.Select(row => new BoardRowAnswer(row.Rank, row.Name, row.Score, DateTimeOffset.FromUnixTimeMilliseconds(row.SubmittedAtMs), row.InningsId))]),
            LeaderboardJson.Default.BoardAnswer);

    private static IResult NoSuchBoard(string board) =>
        InningsEndpoints.Error(StatusCodes.Status404NotFound, $"no board \"{board}\": boards are classic, challenges and daily-YYYY-MM-DD");
}
