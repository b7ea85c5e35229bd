using Zorvane.Game.Host;
using Zorvane.Game.Match;
using Zorvane.Game.Replays;
using Zorvane.Game.Rules;
using Zorvane.Game.Services.LocalAds;
using Zorvane.Match;
using Zorvane.Match.Recordings;
using Zorvane.Match.Submissions;

namespace Zorvane.LeaderboardTests;

/// <summary>Real recordings: innings the game's bot plays headless (at a person's pace unless asked otherwise), as a player's game records them.</summary>
public static class BotInnings
{
    /// <summary>
    /// One innings of <paramref name="mode"/> on <paramref name="seed"/>; a Classic one on
    /// <paramref name="daily"/>'s seed when given; on <paramref name="ticket"/>'s seed, and carrying
    /// it, when one is given, as the game plays a ranked innings; at <paramref name="matchSpeed"/> % (assist mode under 100).
    /// </summary>
    public static InningsRecording Play(GameMode mode, int seed, DateOnly? daily = null, TicketDealt? ticket = null, AutoPlayHand hand = AutoPlayHand.Human,
        int matchSpeed = MatchRules.FullSpeed)
    {
        var player = Zorvane.Game.Services.PlayerSettings.From(Zorvane.Game.Services.SettingsFile.None, null);
        player.SetMatchSpeed(matchSpeed);
        using var session = new GameSession(new SessionOptions
        {
            Seed = seed,
            Mode = (int)mode,
            StartScene = "04_InGameScreen",
            AutoPlay = true,
            AutoPlayHand = hand,
            AdSettings = AdSettings.NoFill,
            CollectOnSceneLoad = false,
            Daily = daily,
            Player = player,
        });
        // The match opened as the session was made: opened again, its innings is prepared on the ticket.
        if (ticket is not null)
        {
            session.Innings.Tickets = (_, _) => ticket;
            session.Runtime.LoadScene("04_InGameScreen");
        }
        for (int frame = 0; frame < 60 * 300 && session.Innings.Last is null; frame++) session.Step();
        return session.Innings.Last ?? throw new InvalidOperationException($"the {mode} innings on seed {seed} did not end");
    }

    /// <summary>A copy of <paramref name="recording"/> with the parts given changed, as someone editing a recording would.</summary>
    public static InningsRecording Edited(InningsRecording recording, int? rulesVersion = null, InningsResult? result = null,
        System.Collections.Immutable.ImmutableArray<InningsInput>? inputs = null, int? endFrame = null) => new()
        {
            RulesVersion = rulesVersion ?? recording.RulesVersion,
            MatchSpeed = recording.MatchSpeed,
            Ticket = recording.Ticket,
            Seed = recording.Seed,
            Mode = recording.Mode,
            DailyDate = recording.DailyDate,
            Draw = recording.Draw,
            Inputs = inputs ?? recording.Inputs,
            EndFrame = endFrame ?? recording.EndFrame,
            Course = recording.Course,
            Result = result ?? recording.Result,
        };
}
