/*
 * Pairs each named innings with a way to play it and a test of whether it came out as meant. An
 * attempt builds a new driver on its seed, sets up the mode before the match opens, then hands the
 * driver a policy that is called before each frame. The three mode helpers share that path: they
 * get the tutorial out of the way first, let the policy play, and return null when the recording
 * fails the test. Policies keep no state of their own and decide from the driver's frame, clock
 * and blocks.
 */
using Zorvane.Match.Recordings;
using Zorvane.Match;

namespace Zorvane.Corpus;

/// <summary>The innings of the corpus: every mode, every challenge kind won and lost, every World Cup stage, and the match's corners.</summary>
public static class Scenarios
{
    private static bool Boundary(int v) => v >= 4;

    /// <summary>
    /// Scenarios are made as the caller enumerates them, and nothing is played until Attempt is
    /// called. The names serve as recording file names and as command-line filters, so they must be
    /// unique and valid in a path.
    /// </summary>
    public static IEnumerable<Scenario> All()
    {
        yield return new("classic-bot", "Classic to time-up by strong play: 50-run bonuses (new run sets, blocks back), the multiplier and the freeze caught",
            seed => Classic(seed, d => { d.Catch(1, 2); d.Shoot(Boundary); }, r => r.Result.Runs >= 100));
        // Kind 3 is added to the catches here, and an innings counts only if it also runs past
        // frame 6700.
        yield return new("classic-time-bonus", "Classic with every power-up caught, time bonuses included",
            seed => Classic(seed, d => { d.Catch(1, 2, 3); d.Shoot(Boundary); }, r => r.Result.Runs >= 50 && r.EndFrame > 6700));
        yield return new("classic-pauses", "Classic with pauses by the back key and the pad's Start, and focus lost and back",
            seed => Classic(seed, Interrupted, r => r.Inputs.Count(i => i.Kind == InningsInputKind.Pause) >= 2 && r.Inputs.Any(i => i.Kind == InningsInputKind.FocusLost)));
        // The first frame to shoot on moves with the seed, so attempts differ in timing as well:
        // seed 1 waits until after frame 101, seed 59 until after frame 159. The block is taken
        // whatever its value, and the test keeps the innings only when that one ball was a wicket.
        yield return new("classic-first-ball-out", "Classic lost to a wicket on the first ball",
            seed => Classic(seed, d => { if (d.Frame > 100 + seed % 60) d.ShootAny(); }, r => r.Result is { Balls: 1, Wickets: 1 }));
        yield return new("classic-in-flight-at-time-up", "Classic whose last ball is in the air when the clock runs out, and counts when it lands",
            seed => Classic(seed, InFlightAtTimeUp, r => r.Result.Balls >= 2));
        yield return new("classic-no-shot", "Classic with no ball played: the clock alone ends it",
            seed => Classic(seed, _ => { }, r => r.Result.Balls == 0));
        // The pages mean next, next, back; with the queue then empty, the following tap skips. The
        // test wants exactly three tutorial inputs in the recording.
        yield return new("classic-tutorial-pages", "Classic after paging the tutorial forward and back, then skipping it",
            seed => Classic(seed, d => { d.Shoot(Boundary); }, r => r.Inputs.Count(i => i.Kind == InningsInputKind.Tutorial) == 3, tutorial: [1, 1, 0]));
        yield return new("classic-tutorial-to-the-end", "Classic started by paging past the tutorial's last page",
            seed => Classic(seed, d => { d.Shoot(Boundary); }, r => r.Inputs.Count(i => i.Kind == InningsInputKind.Tutorial) == 5, tutorial: [1, 1, 1, 1, 1]));
        yield return new("classic-pause-after-end", "Classic paused between the end and the result, the focus lost and back there, the result coming up while paused",
            seed => Classic(seed, PausedAfterEnd, r => r.Inputs.Any(i => i.Kind == InningsInputKind.FocusBack)));
        yield return new("classic-left-before-result", "Classic left by the back key between the end and the result",
            seed => Classic(seed, LeftBeforeResult, r => r.Result.Balls >= 1));
        yield return new("classic-daily", "the daily challenge: Classic on a day's seed",
            seed => Classic(seed, d => { d.Catch(1, 2); d.Shoot(Boundary); }, _ => true, daily: new DateOnly(2026, 12, 31)));

        foreach (int kind in Enumerable.Range(1, 8))
        {
            // Kinds 1, 2 and 6 are played with sixes only, 3, 4 and 7 with fours only, and 5 and 8
            // with either.
            Func<int, bool> aim = kind switch { 1 or 2 or 6 => v => v == 6, 3 or 4 or 7 => v => v == 4, _ => Boundary };
            yield return new($"challenge-{kind}-won", $"challenge kind {kind} won", seed => Challenge(seed, kind, d => d.Shoot(aim), won: true));
        }
        yield return new("challenge-1-lost", "challenge kind 1 lost by time", seed => Challenge(seed, 1, _ => { }, won: false));
        yield return new("challenge-2-lost", "challenge kind 2 lost to a wicket", seed => Challenge(seed, 2, d => d.Shoot(v => v == 0), won: false));
        yield return new("challenge-3-lost", "challenge kind 3 lost by time, sixes only", seed => Challenge(seed, 3, d => d.Shoot(v => v == 6), won: false));
        yield return new("challenge-4-lost", "challenge kind 4 lost by time, the rows broken", seed => Challenge(seed, 4, d => d.Shoot(v => v is >= 1 and <= 3), won: false));
        yield return new("challenge-5-lost", "challenge kind 5 lost to a wicket", seed => Challenge(seed, 5, d => d.Shoot(v => v == 0 || v == 6), won: false));
        yield return new("challenge-6-lost", "challenge kind 6 lost to a shot that was not a six", seed => Challenge(seed, 6, d => d.Shoot(v => v == 4), won: false));
        yield return new("challenge-7-lost", "challenge kind 7 lost to a shot that was not a four", seed => Challenge(seed, 7, d => d.Shoot(v => v == 6), won: false));
        // The balls flag turns away innings lost before the allowed balls were bowled, so this one
        // cannot pass on a loss of another sort.
        yield return new("challenge-8-lost", "challenge kind 8 lost: its balls used up", seed => Challenge(seed, 8, d => d.Shoot(v => v == 1), won: false, balls: true));
        // Kind 0 turns off the check on the drawn kind and a null won accepts either outcome, so
        // the first innings that finishes is kept.
        yield return new("challenge-kept", "a challenge played again after a restart: kept, not drawn",
            seed => Challenge(seed, 0, d => d.Shoot(Boundary), won: null, kept: (5, 30)));

        // The stage shifts the session seed, so attempt 1 of stage 3 plays on seed 13. The attempt
        // number in the listing is therefore not the session seed for these.
        foreach (int stage in Enumerable.Range(1, 9))
            yield return new($"worldcup-{stage}-won", $"World Cup match {stage} won", seed => WorldCup(seed + 10 * stage, stage, d => { d.Catch(1, 2); d.Shoot(Boundary); }, won: true));
        yield return new("worldcup-lost-wickets", "a World Cup match lost by ten wickets", seed => WorldCup(seed, 3, d => d.Shoot(v => v == 0), won: false));
        yield return new("worldcup-lost-overs", "a World Cup match lost by ten overs", seed => WorldCup(seed, 2, d => d.Shoot(v => v is 1 or 2), won: false));
    }

    /// <summary>
    /// Gives null when the innings is not recorded within the driver's frame limit or when keep
    /// refuses it. In tutorial, 1 taps next and any other number taps back; null means skip at
    /// once.
    /// </summary>
    private static InningsRecording? Classic(int seed, Action<CorpusDriver> play, Func<InningsRecording, bool> keep, int[]? tutorial = null, DateOnly? daily = null)
    {
        using var d = new CorpusDriver(GameMode.Classic, seed);
        d.Session.Innings.Daily = daily;
        d.OpenMatch();
        var pages = new Queue<int>(tutorial ?? []);
        var recording = d.Play(x =>
        {
            if (x.InTutorial)
            {
                // One tap in 20 frames, on frames 10, 30, 50 and so on, leaves the screen time to
                // answer before the next. The policy is not called while the tutorial is in view.
                if (x.Frame % 20 != 10) return;
                if (pages.TryDequeue(out int page)) x.Tap(page == 1 ? "Btn_Next" : "Btn_Prev");
                else x.Skip();
                return;
            }
            play(x);
        });
        return recording is not null && keep(recording) ? recording : null;
    }

    private static InningsRecording? Challenge(int seed, int kind, Action<CorpusDriver> play, bool? won, bool balls = false, (int Kind, int Goal)? kept = null)
    {
        using var d = new CorpusDriver(GameMode.Challenges, seed);
        // A kept challenge has to be in place before the match opens, because the kind is settled
        // by the time OpenMatch returns.
        if (kept is { } k) d.Session.Challenges.Keep(k.Kind, k.Goal);
        d.OpenMatch();
        // Checked before any frame is played, so a seed that draws another kind costs only the
        // opening of the match.
        if (kind != 0 && d.Session.Challenges.challengeNumber != kind) return null;
        var recording = d.Play(x =>
        {
            if (x.InTutorial)
            {
                if (x.Frame % 20 == 10) x.Skip();
                return;
            }
            play(x);
        });
        if (recording is null || (won is bool w && recording.Result.Won != w)) return null;
        // Fewer balls than the challenge allows means something else ended the innings.
        if (balls && recording.Result.Balls < d.Session.Challenges.ballsCounter) return null;
        return recording;
    }

    private static InningsRecording? WorldCup(int seed, int stage, Action<CorpusDriver> play, bool won)
    {
        using var d = new CorpusDriver(GameMode.WorldCup, seed);
        var prefs = d.Runtime.Prefs;
        using (prefs.Batch())
        {
            prefs.SetInt(Zorvane.Game.Rules.GameConstants.FreshTournKey, 1, flush: false);
            d.State.tourMatNumber = stage;
            // Stages 1 to 6 meet teams 10, 11, 12, 13, 9 and 10 again; stages 7 to 9 meet 2, 3 and
            // 4.
            d.State.oppTeamNo = stage <= 6 ? 9 + stage % 5 : 2 + stage % 7;
        }
        // Comes after the stage and opponent are set and before the scene opens, so the match is
        // prepared from those values.
        d.State.PrepareWCMatch();
        d.OpenMatch();
        var recording = d.Play(x =>
        {
            if (x.InTutorial)
            {
                if (x.Frame % 20 == 10) x.Skip();
                return;
            }
            play(x);
        });
        return recording is not null && recording.Result.Won == won ? recording : null;
    }

    /// <summary>
    /// Each interruption is tied to an exact frame, so it fires once, and opens only if play is
    /// live at that moment. Frames without one go to catching and shooting. Coming back from lost
    /// focus takes two steps: the focus at 3400, then the back key at 3460.
    /// </summary>
    private static void Interrupted(CorpusDriver d)
    {
        int f = d.Frame;
        if (f == 900 && d.Playing) d.Back();
        else if (f == 960) d.Back();
        else if (f == 2000 && d.Playing) d.Key(Zorvane.Engine.GamePadKeys.Start);
        else if (f == 2100) d.Key(Zorvane.Engine.GamePadKeys.Start);
        else if (f == 3300 && d.Playing) d.LoseFocus();
        else if (f == 3400) d.ReturnFocus();
        else if (f == 3460) d.Back();
        else if (f == 4200 && d.Playing) d.Tap("Btn_Pause");
        else if (f == 4300) d.Tap("Btn_Resume");
        else
        {
            d.Catch(1, 2);
            d.Shoot(Boundary);
        }
    }

    /// <summary>
    /// With more than 1.2 left on the clock it picks its shots; from there down to 0.3 it plays
    /// nothing, so that no earlier ball is still in flight. Below 0.3 it takes any block: at 0.8 it
    /// waits, at 0.2 it shoots.
    /// </summary>
    private static void InFlightAtTimeUp(CorpusDriver d)
    {
        float left = d.Game.currTimer;
        if (left > 1.2f) d.Shoot(Boundary);
        else if (left is > 0 and < 0.3f) d.ShootAny();
    }

    /// <summary>
    /// Taking zeros as well as sixes brings on the wicket that ends the innings. Later steps count
    /// from the frame the driver first saw the match over: if that is 3000, pause is tapped on
    /// 3005, focus goes on 3040 and returns on 3060. Nothing here resumes the game, so the result
    /// comes up while paused.
    /// </summary>
    private static void PausedAfterEnd(CorpusDriver d)
    {
        if (d.OverSince < 0)
        {
            d.Shoot(v => v == 0 || v == 6);
            return;
        }
        int since = d.Frame - d.OverSince;
        if (since == 5) d.Tap("Btn_Pause");
        else if (since == 40) d.LoseFocus();
        else if (since == 60) d.ReturnFocus();
    }

    /// <summary>
    /// Plays zeros and fours until the match is over, then presses back once, 20 frames later.
    /// </summary>
    private static void LeftBeforeResult(CorpusDriver d)
    {
        if (d.OverSince < 0) d.Shoot(v => v == 0 || v == 4);
        else if (d.Frame - d.OverSince == 20) d.Back();
    }
}
