/*
 * Lets the bot play whole innings with a slowed match and checks what becomes of them. One test
 * follows the recording: it must carry its speed, verify at that speed and not at full speed, and
 * replay to the same result on the same frame. The other follows the screens, which must label the
 * innings as assisted and leave the stored best alone. Both set the speed through settings.json
 * before the session runs and wait for Session.Innings.Last, which stays null until an innings has
 * been kept.
 */
using Zorvane.Game.Host;
using Zorvane.Game.Match;
using Zorvane.Game.Replays;
using Zorvane.Game.Scenes;
using Zorvane.Game.Services.LocalAds;
using Zorvane.Match;
using Zorvane.Match.Recordings;

namespace Zorvane.Tests;

/// <summary>Assist mode: the match slowed, the innings kept as played at its speed.</summary>
public class AssistModeTests
{
    /// <summary>
    /// The speed is a percentage, so 70 here is what the screens later show as ASSIST 70 %.
    /// </summary>
    private static Harness AtSpeed(int speed, int mode, int seed) =>
        new(mode: mode, seed: seed, autoPlay: true, prepare: dir => File.WriteAllText(Path.Combine(dir, "settings.json"), $"{{\"match_speed\": {speed}}}"));

    [Theory]
    [InlineData(70, 1, 1)]
    [InlineData(50, 2, 3)]
    [InlineData(70, 3, 5)]
    public void A_slowed_innings_is_recorded_replays_and_verifies_at_its_speed(int speed, int mode, int seed)
    {
        // Declared outside the using block because both are read after the harness has been
        // disposed; the lines logged during shutdown have to be in the list before it is searched.
        InningsRecording played;
        List<string> log;
        using (var h = AtSpeed(speed, mode, seed))
        {
            var innings = h.Session.Innings;
            h.Until(() => innings.Last is not null, 400, "the bot's slowed innings");
            played = innings.Last!;
            log = h.Runtime.Log.Captured!;
        }
        // Read once the session is gone: the innings writer logs from a thread of its own.
        Assert.DoesNotContain(log, line => line.Contains(InningsRecorder.RulesDisagree, StringComparison.Ordinal));
        Assert.Equal(speed, played.MatchSpeed);
        var verdict = InningsVerifier.Verify(played);
        Assert.True(verdict.Matches, verdict.Reason);
        // The same inputs at full speed are another innings: the speed is part of what is verified.
        Assert.False(InningsVerifier.Verify(played.Edited(matchSpeed: MatchRules.FullSpeed)).Matches);

        using var replay = new GameSession(new SessionOptions { Replay = played, AdSettings = AdSettings.NoFill, CollectOnSceneLoad = false });
        // The ten frames past the recorded end are the limit: a replay that does not finish leaves
        // Replayed null and fails the comparison below instead of looping for ever.
        for (int frame = 0; replay.Innings.Replayed is null && frame < played.EndFrame + 10; frame++) replay.Step();
        Assert.Equal((played.Result, played.EndFrame), (replay.Innings.Replayed, replay.Innings.ReplayedEndFrame));
    }

    [Fact]
    public void An_assisted_innings_is_marked_ASSIST_on_its_card_its_replays_row_and_the_career_and_sets_no_best()
    {
        using var h = AtSpeed(70, 1, 2);
        h.Until(() => h.Session.Innings.Last is not null, 400, "the bot's slowed innings");
        // Kept for the career line at the end, which must name these same runs as the assisted
        // best while the stored Classic total stays 0.
        int runs = h.Session.Innings.Last!.Result.Runs;
        Assert.True(runs > 0, "the bot scored nothing: no best could have been set");
        Assert.EndsWith("  ·  ASSIST 70 %", h.Text("Txt_GO_Boundaries"), StringComparison.Ordinal);
        Assert.Equal(ResultCard.AssistedBest(null), h.Text("Txt_GO_Goal"));
        Assert.Equal(0, h.Pref("ZRV_TotalClassicScore"));

        h.Game.ShowReplays();
        h.Until(() => h.Runtime.SceneName == SceneNames.Replays, 10, "the replays screen");
        // Among the last innings, never a best.
        Assert.Equal("LAST 20", h.Text("Txt_Replay_Row_0_Heading"));
        Assert.EndsWith("   ASSIST 70 %", h.Text("Txt_Replay_Row_0"), StringComparison.Ordinal);

        h.Runtime.LoadScene(SceneNames.WallOfFame);
        h.Frames(2);
        Assert.Equal("0", h.Text("Txt_My_1_1"));
        Assert.EndsWith($"ASSIST: 1 innings, best {runs}, in none of the figures above", h.Text("Txt_My_WorldCups"), StringComparison.Ordinal);
    }
}
