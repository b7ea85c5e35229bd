using Zorvane.Match;
using Zorvane.Match.Recordings;
using Zorvane.Match.Submissions;

namespace Zorvane.LeaderboardTests;

/// <summary>
/// Recordings made up for the service's checks of what a recording says (its ticket, seed, mode and
/// day), which come before any replay: the synthetic verifier takes them at their word.
/// </summary>
public static class MadeUpInnings
{
    public static DateOnly Today => DateOnly.FromDateTime(DateTime.UtcNow);

    /// <summary>An innings played on <paramref name="ticket"/> as it was dealt (a daily one on <paramref name="day"/>, today unless given).</summary>
    public static InningsRecording On(TicketDealt ticket, int runs, int endFrame = 6000, DateOnly? day = null) => ticket.Mode switch
    {
        TicketModes.Daily => Of(GameMode.Classic, ticket.Seed, ticket.Ticket, runs, endFrame, day ?? Today),
        TicketModes.Challenges => Of(GameMode.Challenges, ticket.Seed, ticket.Ticket, runs, endFrame),
        _ => Of(GameMode.Classic, ticket.Seed, ticket.Ticket, runs, endFrame),
    };

    public static InningsRecording Of(GameMode mode, ulong seed, string? ticket, int runs, int endFrame = 6000, DateOnly? daily = null) => new()
    {
        RulesVersion = MatchRules.Version,
        Ticket = ticket,
        Seed = seed,
        Mode = mode,
        DailyDate = daily,
        Inputs = [new InningsInput(1, InningsInputKind.Start, 0)],
        EndFrame = endFrame,
        Result = new InningsResult(runs, 30, 2, 1, 10, Won: mode == GameMode.Challenges),
    };
}
