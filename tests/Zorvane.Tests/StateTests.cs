/*
 * Covers the state that outlives a single screen: stored flags, the phase of a match, the drawn
 * challenges and the preference file beneath them. StateTests mostly uses a Harness without a
 * scene, so values change only through the calls made here. PreferenceStoreTests works on a real
 * file in a temporary directory and reopens it with a new store to imitate a restart. Its crash
 * and damage tests depend on the order of writes, because each successful write turns the previous
 * file into the backup.
 */
using System.Text.RegularExpressions;
using Zorvane.Engine;
using Zorvane.Game.Rules;
using Zorvane.Match;

namespace Zorvane.Tests;

public class StateTests
{
    [Fact]
    public void A_fresh_installation_plays_sound_and_holds_no_tournament()
    {
        using var h = new Harness(scene: null);
        Assert.True(h.GameConstants.IsSoundEnabled);
        Assert.Equal(0, h.GameConstants.tourMatNumber);
        Assert.Equal(0, h.Pref("ZRV_FreshTourn"));
        Assert.Equal(0, h.GameConstants.TotalClassicScore + h.GameConstants.ChallScore + h.GameConstants.TotalWCWon);
        Assert.Equal(GameMode.Classic, h.GameConstants.currMode);
    }

    [Fact]
    public void Stored_flags_read_their_exact_values_and_the_played_flag_follows_the_team_held()
    {
        // The stored numbers are compared exactly: sound is on only at 0 and a team counts as
        // played only at 1. The value 2 therefore reads as sound off and as not played.
        using var h = new Harness(scene: null, prepare: dir =>
            File.WriteAllText(Path.Combine(dir, "preferences.json"), "{\"ZRV_IsSoundEnabled\": 2, \"ZRV_AP_5\": 2, \"ZRV_AP_6\": 1}"));
        Assert.False(h.GameConstants.IsSoundEnabled);
        // IsAlreadyPlayed builds its key from the team held at that moment, so the team must be
        // set before the flag is read or written: 14 leads to ZRV_AP_14.
        h.GameConstants.oppTeamNo = 5;
        Assert.False(h.GameConstants.IsAlreadyPlayed);
        h.GameConstants.oppTeamNo = 6;
        Assert.True(h.GameConstants.IsAlreadyPlayed);
        h.GameConstants.oppTeamNo = 14;
        h.GameConstants.IsAlreadyPlayed = true;
        Assert.Equal(1, h.Pref("ZRV_AP_14"));
        h.GameConstants.IsSoundEnabled = true;
        Assert.Equal(0, h.Pref("ZRV_IsSoundEnabled"));
    }

    [Fact]
    public void A_match_is_running_only_between_the_tutorial_and_the_game_over_and_not_while_paused()
    {
        using var h = new Harness(mode: 1);
        Assert.False(h.GameConstants.IsAllTrue());
        h.StartMatch();
        Assert.True(h.GameConstants.IsAllTrue());
        h.Game.Pause();
        Assert.False(h.GameConstants.IsAllTrue());
        h.Game.Resume();
        // Landing a 0 is a wicket and ends the match, so the flag drops although nothing is paused
        // any more.
        h.Land(1, 0);
        Assert.False(h.GameConstants.IsAllTrue());
    }

    // the events that happen to a match, in order, and the flags (started, paused, over) after the last
    public static TheoryData<MatchEvent[], bool, bool, bool> PhaseCases => new()
    {
        { [MatchEvent.Start], true, false, false },
        { [MatchEvent.Start, MatchEvent.Pause], true, true, false },
        { [MatchEvent.Start, MatchEvent.Pause, MatchEvent.Resume], true, false, false },
        { [MatchEvent.Start, MatchEvent.End], false, false, true },
        // the pause button is in reach between the end and the game-over panel
        { [MatchEvent.Start, MatchEvent.End, MatchEvent.Pause], false, true, true },
        { [MatchEvent.Start, MatchEvent.End, MatchEvent.Pause, MatchEvent.Resume], false, false, true },
        { [MatchEvent.Start, MatchEvent.Pause, MatchEvent.End], false, true, true },
        // nothing to pause before the start, and no new start after the end but through a reset
        { [MatchEvent.Pause], false, false, false },
        { [MatchEvent.Start, MatchEvent.End, MatchEvent.Start], false, false, true },
        { [MatchEvent.Start, MatchEvent.Pause, MatchEvent.End, MatchEvent.Reset], false, false, false },
    };

    /// <summary>
    /// Applies the events in order to fresh state and compares only the final flags. Paused is
    /// independent of over: Start, End, Pause gives not started, paused and over, and a later
    /// Resume clears only the pause.
    /// </summary>
    [Theory]
    [MemberData(nameof(PhaseCases))]
    public void The_match_flags_follow_its_phase(MatchEvent[] events, bool started, bool paused, bool over)
    {
        using var h = new Harness(scene: null);
        foreach (var e in events) h.GameConstants.ChangePhase(e);
        Assert.Equal((started, paused, over), (h.GameConstants.IsGameStarted, h.GameConstants.IsGamePaused, h.GameConstants.IsGameOver));
        Assert.Equal(started && !paused && !over, h.GameConstants.IsAllTrue());
    }

    [Fact]
    public void Challenges_are_drawn_with_their_texts_and_allowances_and_kept_until_a_reset()
    {
        using var h = new Harness(scene: null);
        var kinds = new HashSet<int>();
        // One source serves the whole loop, so the draws move on from one another; creating it
        // anew inside the loop with the same 7 could repeat a single draw.
        var draws = new MatchRandom(7);
        for (int i = 0; i < 400; i++)
        {
            // Clears the previous challenge first, so that a counter left from an earlier draw
            // cannot satisfy the checks of this one.
            h.Challenges.ResetChallenges();
            h.Challenges.Adopt(MatchChallenge.SetChallenge(draws));
            int k = h.Challenges.challengeNumber;
            kinds.Add(k);
            string text = h.Challenges.challengeTxt!;
            switch (k)
            {
                case 1 or 2:
                    // The in-a-row kind starts at 3 and the quick-time kind at 2. The time grows
                    // with the count: 4 sixes allow 12 for kind 1 and 20 for kind 2.
                    Assert.InRange(h.Challenges.sixCounter, k == 1 ? 2 : 3, 10);
                    Assert.Equal((k == 1 ? 3 : 5) * h.Challenges.sixCounter, h.Challenges.timeAllotted);
                    Assert.Equal(k == 1 ? $"Hit {h.Challenges.sixCounter} sixes in quick time" : $"Smash {h.Challenges.sixCounter} sixes in a row", text);
                    break;
                case 3 or 4:
                    Assert.InRange(h.Challenges.fourCounter, k == 3 ? 2 : 3, 10);
                    Assert.Equal((k == 3 ? 3 : 5) * h.Challenges.fourCounter, h.Challenges.timeAllotted);
                    Assert.Equal(k == 3 ? $"Hit {h.Challenges.fourCounter} fours in quick time" : $"Smash {h.Challenges.fourCounter} fours in a row", text);
                    break;
                default:
                    int n = h.Challenges.runsToScore;
                    Assert.InRange(n, 15, 99);
                    // Integer division: 15 runs allow 10, 20 runs allow 12 and 99 runs allow 52.
                    Assert.Equal((n + 5) / 2, h.Challenges.timeAllotted);
                    if (k == 8)
                    {
                        // Also integer division: 50 runs give 50 / 3 + 5 = 21 balls.
                        Assert.Equal(n / 3 + 5, h.Challenges.ballsCounter);
                        Assert.Equal($"Score {n} runs in {n / 3 + 5} balls", text);
                    }
                    else Assert.Matches(new Regex("^Score [0-9]+ runs(, only (sixes|fours)| in quick time)$"), text);
                    break;
            }
        }
        // The 400 draws have to reach eight different kinds, so a kind that is no longer drawn
        // fails here even if every text is right.
        Assert.Equal(8, kinds.Count);

        h.Challenges.ResetChallenges();
        Assert.Equal("", h.Challenges.challengeTxt);
        Assert.Equal(0, h.Challenges.challengeNumber);
    }
}

public class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the random name gives every case its own
    /// directory, which Dispose removes afterwards.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "zorvane-prefs-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The underscore keeps the name apart from System.IO.File, which the tests call directly.
    /// </summary>
    private string File_ => Path.Combine(dir, "preferences.json");

    public PreferenceStoreTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Builds a store that knows only what is on disk, so a value read through a second Open has
    /// survived a restart. Pass a list to collect the log lines.
    /// </summary>
    private PreferenceStore Open(List<string>? lines = null)
    {
        var log = new Log(null, debug: false) { Captured = lines };
        return new PreferenceStore(File_, log);
    }

    [Fact]
    public void Values_survive_a_restart_and_absent_keys_read_zero()
    {
        var store = Open();
        store.SetInt("ZRV_TM_NO", 4);
        // Without the flush the value stays in memory, and a store opened now reads 0. The next
        // flushing write, of another key, takes it to disk as well.
        store.SetInt("ZRV_FreshTourn", 1, flush: false);
        Assert.Equal(0, Open().GetInt("ZRV_FreshTourn"));
        store.SetInt("ZRV_OppTeam", 7);
        var again = Open();
        Assert.Equal((4, 1, 7, 0), (again.GetInt("ZRV_TM_NO"), again.GetInt("ZRV_FreshTourn"), again.GetInt("ZRV_OppTeam"), again.GetInt("nothing")));
    }

    [Fact]
    public void A_crash_in_the_middle_of_a_write_leaves_the_old_or_the_new_value()
    {
        var store = Open();
        store.SetInt("ZRV_TotalClassicScore", 120);
        // The second write leaves 150 in the file and 120 in the backup, so the value read below
        // shows which copy was used.
        store.SetInt("ZRV_TotalClassicScore", 150);
        // The process dies after the new file is written but before it replaces the old one:
        // a half-written temporary file is all that is left of the write.
        store.BeforeReplace = tmp =>
        {
            File.WriteAllText(tmp, "{\"ZRV_TotalClassicScore\": 2");
            throw new IOException("power lost");
        };
        // The exception stays inside SetInt: the caller goes on, and the file still holds 150.
        store.SetInt("ZRV_TotalClassicScore", 300);
        Assert.Equal(150, Open().GetInt("ZRV_TotalClassicScore"));

        // The process dies between the two renames of a swap: only the backup is there.
        store.BeforeReplace = null;
        // This write succeeds and moves 150 into the backup. With the main file deleted, 150
        // rather than 310 is what can be recovered.
        store.SetInt("ZRV_TotalClassicScore", 310);
        File.Delete(File_);
        Assert.Equal(150, Open().GetInt("ZRV_TotalClassicScore"));
    }

    [Theory]
    [InlineData("{\"ZRV_TM_NO\": 4, \"ZRV_OppTeam\": \"seven\", \"ZRV_Fours\": 1.5}", 4)]
    [InlineData("{\"ZRV_TM_NO\": 4, \"ZRV_OppTe", 3)]  // truncated: the previous copy is used
    [InlineData("[1, 2, 3]", 3)]
    [InlineData("", 3)]
    public void A_damaged_store_starts_with_what_can_be_read_and_logs_one_line(string damaged, int expectedMatch)
    {
        var store = Open();
        store.SetInt("ZRV_TM_NO", 3);
        store.SetInt("ZRV_TM_NO", 3); // a second write leaves a backup of the same value
        // Makes the backup a known good copy holding 3, so a result of 3 means the backup was read
        // and 4 means the damaged file was.
        File.Copy(File_, File_ + ".bak", overwrite: true);
        File.WriteAllText(File_, damaged);
        var lines = new List<string>();
        var reopened = Open(lines);
        Assert.Equal(expectedMatch, reopened.GetInt("ZRV_TM_NO"));
        // One line in total, even for the row in which two values are not whole numbers.
        Assert.Single(lines);
        // Damage to single entries costs only those entries, which read 0. A file that is
        // unreadable as a whole is kept under a .broken- name while the backup takes over.
        if (expectedMatch == 4) Assert.Equal(0, reopened.GetInt("ZRV_OppTeam"));
        else Assert.Single(Directory.GetFiles(dir, "preferences.json.broken-*"));
    }

    [Fact]
    public void With_both_copies_broken_it_starts_empty_and_sets_the_broken_file_aside()
    {
        File.WriteAllText(File_, "{{{");
        File.WriteAllText(File_ + ".bak", "nope");
        var lines = new List<string>();
        var store = Open(lines);
        Assert.Empty(store.All);
        Assert.Single(lines);
        // Starting empty must not leave the store unable to write: the new value has to reach disk
        // and be readable after a restart.
        store.SetInt("ZRV_TM_NO", 1);
        Assert.Equal(1, Open().GetInt("ZRV_TM_NO"));
    }
}
