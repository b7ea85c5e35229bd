/*
 * Plays innings with the bot or by hand and checks that their recordings give the same result
 * again, in the bare rules as well as on the screen. PlayOne is the common source: it runs a
 * session until its innings has ended and returns the recording, which tests then verify, edit,
 * damage or watch. Other tests compare the scene with the rules while an innings runs, or follow a
 * recording through the store, the replays screen and a saved file. Fixed seeds make the played
 * innings repeatable.
 */
using System.Collections.Immutable;
using Zorvane.Engine;
using Zorvane.Game.Host;
using Zorvane.Game.Replays;
using Zorvane.Game.Rules;
using Zorvane.Game.Services.LocalAds;
using Zorvane.Match;
using Zorvane.Match.Recordings;

namespace Zorvane.Tests;

/// <summary>
/// Covers recordings without a viewer: each is encoded, decoded or changed and then handed to
/// InningsVerifier, which plays it through the rules and compares the results.
/// </summary>
public class ReplayTests
{
    /// <summary>
    /// The bot plays one innings of <paramref name="mode"/> on <paramref name="seed"/>; on the way
    /// the back key pauses and resumes it and the game loses and gets back its focus, at frames drawn from the seed.
    /// </summary>
    internal static InningsRecording PlayOne(GameMode mode, int seed, bool interrupt = true)
    {
        using var session = new GameSession(new SessionOptions
        {
            Seed = seed,
            Mode = (int)mode,
            StartScene = "04_InGameScreen",
            AutoPlay = true,
            AdSettings = AdSettings.NoFill,
            CollectOnSceneLoad = false,
        });
        // The interruptions draw from a generator of their own, so they repeat for a given seed
        // and take no numbers from the innings. Seed 3, for example, gives 3 × 31 + 5 = 98.
        var script = new GameRandom(seed * 31 + 5);
        // The first interruption comes between frames 200 and 900. A resumeAt of -1 matches no
        // frame, so it means that nothing is waiting to be resumed.
        int nextInterruption = script.Range(200, 900), resumeAt = -1;
        bool byFocus = false;
        var state = session.GameConstants;
        // Stops as soon as an innings has been recorded, or after 12,000 frames, which is 200
        // seconds at 60 frames a second.
        for (int frame = 0; frame < 60 * 200 && session.Innings.Last is null; frame++)
        {
            if (interrupt && frame == nextInterruption && state.IsAllTrue())
            {
                // Range includes its upper bound, so this is an even choice between 0 and 1:
                // leaving the app or pressing the back key.
                byFocus = script.Range(0, 1) == 1;
                if (byFocus)
                {
                    session.Runtime.ApplicationPause(true);
                    session.Runtime.ApplicationFocus(false);
                }
                else Key(session.Runtime, InputRouter.BackKey);
                // Lies at least one frame ahead, so an interruption and its end never fall into
                // the same frame.
                resumeAt = frame + script.Range(1, 120);
            }
            if (frame == resumeAt)
            {
                if (byFocus)
                {
                    // The return mirrors the departure: focus comes back first, then the pause is
                    // lifted.
                    session.Runtime.ApplicationFocus(true);
                    session.Runtime.ApplicationPause(false);
                }
                // Back from the background the match stays paused until the player resumes it.
                Key(session.Runtime, InputRouter.BackKey);
                nextInterruption = frame + script.Range(300, 1500);
            }
            // The interruption above fires only on its exact frame. If the match is not ready for
            // it then, and nothing waits to be resumed, the date is put off by 30 frames, say from
            // 500 to 530. Without this the frame would pass and no further interruption would
            // come.
            if (frame >= nextInterruption && resumeAt < frame && !state.IsAllTrue()) nextInterruption = frame + 30;
            session.Step();
        }
        // No recording means that the frame limit was reached. The message names mode and seed, so
        // the case can be run again.
        return session.Innings.Last ?? throw new InvalidOperationException($"the {mode} innings on seed {seed} did not end");
    }

    /// <summary>
    /// Press and release both arrive before the next step, as a press shorter than one frame would.
    /// </summary>
    private static void Key(Runtime runtime, string key)
    {
        runtime.Input.KeyDown(key);
        runtime.Input.KeyUp(key);
    }

    /// <summary>
    /// 67 seeds for each of three modes make 201 cases. Classic uses 1 to 67 and the others are
    /// shifted by a thousand times their mode, so Challenges runs on 2001 to 2067 and no seed is
    /// played in two modes.
    /// </summary>
    public static TheoryData<GameMode, int> Innings()
    {
        var data = new TheoryData<GameMode, int>();
        foreach (var mode in new[] { GameMode.Classic, GameMode.Challenges, GameMode.WorldCup })
            for (int seed = 1; seed <= 67; seed++)
                data.Add(mode, mode == GameMode.Classic ? seed : seed + 1000 * (int)mode);
        return data;
    }

    [Theory]
    [MemberData(nameof(Innings))]
    public void An_innings_the_bot_played_with_pauses_and_focus_losses_replays_to_its_recorded_result(GameMode mode, int seed)
    {
        var recording = PlayOne(mode, seed);
        // Going through the bytes tests the file format together with the rules: a field lost in
        // encoding would show up as a different result.
        var decoded = InningsRecording.Decode(recording.Encode());
        var verdict = InningsVerifier.Verify(decoded);
        Assert.True(verdict.Matches, verdict.Reason);
        Assert.Equal(recording.Result, verdict.Replayed);
    }

    /// <summary>
    /// No start scene is given, so the bot makes its own way from the hub through the matches. The
    /// recordings are gathered from the Finished event, because Last holds a single innings.
    /// </summary>
    [Fact]
    public void Every_match_of_a_World_Cup_played_from_the_hub_replays_to_its_result_with_its_stage_opponent_and_target()
    {
        using var session = new GameSession(new SessionOptions
        {
            Seed = 11,
            Mode = 3,
            AutoPlay = true,
            AdSettings = AdSettings.NoFill,
            CollectOnSceneLoad = false,
        });
        var recordings = new List<InningsRecording>();
        session.Innings.Finished += recordings.Add;
        // Allows 108,000 frames, half an hour at 60 a second, for the whole cup.
        for (int frame = 0; frame < 60 * 60 * 30 && session.GameConstants.TotalWCWon == 0; frame++) session.Step();
        Assert.Equal(1, session.GameConstants.TotalWCWon);
        // Exactly nine recordings are expected, with stages 1 to 9 in order, so each match has
        // kept its own draw.
        Assert.Equal(Enumerable.Range(1, 9), recordings.Select(r => r.Draw.Stage));
        foreach (var recording in recordings)
        {
            var verdict = InningsVerifier.Verify(recording);
            Assert.True(verdict.Matches, $"match {recording.Draw.Stage}: {verdict.Reason}");
        }
    }

    /// <summary>
    /// If the verifier kept state shared between runs, innings replayed side by side could disturb
    /// one another and their results would differ.
    /// </summary>
    [Fact]
    public void Recordings_verified_on_many_threads_at_once_each_reproduce_their_result()
    {
        // The twelve innings use seeds 501 to 512 and go through the modes in turn: 1 gives mode
        // 2, 2 gives mode 3 and 3 gives mode 1, so each mode comes four times.
        var recordings = Enumerable.Range(1, 12).Select(seed => PlayOne((GameMode)(1 + seed % 3), 500 + seed, interrupt: false)).ToList();
        var verdicts = new ReplayVerdict[recordings.Count];
        // Each worker writes only to its own index, so the array needs no lock. The assertions
        // wait until the loop is done.
        Parallel.For(0, recordings.Count, new ParallelOptions { MaxDegreeOfParallelism = 12 }, i => verdicts[i] = InningsVerifier.Verify(recordings[i]));
        for (int i = 0; i < recordings.Count; i++)
        {
            Assert.True(verdicts[i].Matches, verdicts[i].Reason);
            Assert.Equal(recordings[i].Result, verdicts[i].Replayed);
        }
    }

    [Fact]
    public void A_recording_with_one_input_a_frame_late_or_a_result_changed_is_caught()
    {
        var recording = PlayOne(GameMode.Classic, 3, interrupt: false);
        Assert.True(InningsVerifier.Verify(recording).Matches);
        int shot = recording.Inputs.Length / 2;
        // The case below is about a late shot, so the input in the middle must be one. This stops
        // the test if that innings ever comes out differently.
        Assert.Equal(InningsInputKind.Shot, recording.Inputs[shot].Kind);
        // SetItem and the with expression both give copies, so the original recording stays as it
        // was for the other two cases.
        var moved = recording.Inputs.SetItem(shot, recording.Inputs[shot] with { Frame = recording.Inputs[shot].Frame + 1 });
        var cases = new (string What, InningsRecording Changed)[]
        {
            ("a shot a frame late", recording.Edited(inputs: moved)),
            ("one run more", recording.Edited(result: recording.Result with { Runs = recording.Result.Runs + 1 })),
            ("a six fewer", recording.Edited(result: recording.Result with { Sixes = recording.Result.Sixes - 1 })),
        };
        foreach (var (what, changed) in cases)
        {
            // The changed recording must first pass through encoding and decoding without
            // complaint. It is well formed, so only playing it again can show that its inputs and
            // its result do not belong together.
            var verdict = InningsVerifier.Verify(InningsRecording.Decode(changed.Encode()));
            Assert.False(verdict.Matches, what);
            Assert.NotNull(verdict.Reason);
        }
    }

    [Fact]
    public void Recordings_with_bits_flipped_or_cut_short_are_refused_with_a_message_saying_what_is_wrong()
    {
        var bytes = PlayOne(GameMode.WorldCup, 9, interrupt: false).Encode();
        // The fixed seed gives the same 300 damaged copies in each run.
        var random = new GameRandom(17);
        for (int i = 0; i < 300; i++)
        {
            // A fresh copy in each round keeps the damage of one round out of the next.
            var damaged = (byte[])bytes.Clone();
            for (int flips = random.Range(1, 4); flips > 0; flips--) damaged[random.Range(0, damaged.Length - 1)] ^= (byte)(1 << random.Range(0, 7));
            // Even rounds also cut the data to a random length, from nothing up to the whole. In
            // odd rounds both bounds are the full length, so only the flipped bits are tested.
            var cut = damaged[..random.Range(i % 2 == 0 ? 0 : damaged.Length, damaged.Length)];
            var refused = Assert.Throws<ReplayFormatException>(() => InningsRecording.Decode(cut));
            Assert.Matches("not a Zorvane replay|format version|damaged", refused.Message);
        }
    }
}

/// <summary>
/// Covers a session opened just to watch a recording: its pause, speed, skip and back controls, and
/// that what the watcher does leaves the innings alone.
/// </summary>
public class WatchedReplayTests
{
    /// <summary>
    /// The recording supplies the innings, so no seed, mode or bot is given here.
    /// </summary>
    private static GameSession Watch(InningsRecording recording) =>
        new(new SessionOptions { Replay = recording, WatchReplay = true, CollectOnSceneLoad = false });

    [Fact]
    public void A_watched_replay_pauses_runs_faster_and_skips_to_the_recorded_result_and_its_back_button_ends_it()
    {
        var recording = ReplayTests.PlayOne(GameMode.Challenges, 1, interrupt: false);
        using var session = Watch(recording);
        var watch = session.Watch!;
        var controls = session.Runtime.Require(Zorvane.Game.Screens.ReplayControls.Name);
        Assert.Equal("REPLAY", session.Runtime.Require("Txt_Replay_Badge").Require<TextLabel>().Committed);

        for (int i = 0; i < 30; i++) session.Step();
        // At the opening speed one step moves the innings by one frame. The 100 steps after the
        // pause must then leave it at 30.
        Assert.Equal(30, session.Innings.Frame);
        controls.SendMessage(nameof(Zorvane.Game.Screens.ReplayControls.TogglePause));
        for (int i = 0; i < 100; i++) session.Step();
        Assert.Equal(30, session.Innings.Frame);
        // Paused, the replay still takes its controls' keys.
        session.Runtime.Input.KeyDown("P");
        session.Runtime.Input.KeyUp("P");
        session.Step();
        Assert.False(watch.Paused);

        controls.SendMessage(nameof(Zorvane.Game.Screens.ReplayControls.NextSpeed));
        controls.SendMessage(nameof(Zorvane.Game.Screens.ReplayControls.NextSpeed));
        // Each press goes on to the next speed, from 1 to 2 and from 2 to 4.
        Assert.Equal(4, watch.Speed);
        int before = session.Innings.Frame;
        for (int i = 0; i < 10; i++) session.Step();
        // Ten steps at four frames each are 40 frames.
        Assert.Equal(before + 40, session.Innings.Frame);

        controls.SendMessage(nameof(Zorvane.Game.Screens.ReplayControls.Skip));
        // Skipping may take a few steps, but ten must be enough, far fewer than playing the rest
        // would need.
        for (int i = 0; i < 10 && session.Innings.Replayed is null; i++) session.Step();
        Assert.Equal(recording.Result, session.Innings.Replayed);
        Assert.Equal(recording.EndFrame, session.Innings.ReplayedEndFrame);

        // The watcher's own taps never reach the innings, and nothing of it is kept.
        Assert.Null(session.Store);
        // The replay is of a challenge, so a result wrongly counted as the player's own would show
        // in this counter.
        Assert.Equal(0, session.Runtime.Prefs.GetInt("ZRV_TotalChallWon"));
        controls.SendMessage(nameof(Zorvane.Game.Screens.ReplayControls.Back));
        // This session was opened for the replay alone, so going back asks to quit the game.
        Assert.True(session.Runtime.QuitRequested);
    }

    /// <summary>
    /// The speeds run in a circle of 1, 2, 4 and back to 1, which is why three presses of F end at
    /// 1. Two presses of P cancel out, and an F between them still counts, giving 2 and not paused.
    /// </summary>
    [Theory]
    // keys pressed and let go within one frame, the speed and whether paused after it
    [InlineData("F", 2, false)]
    [InlineData("F F", 4, false)]
    [InlineData("F F F", 1, false)]
    [InlineData("P P", 1, false)]
    [InlineData("P F P", 2, false)]
    public void Every_quick_press_of_a_replays_keys_counts_however_many_come_in_one_frame(string presses, int speed, bool paused)
    {
        using var session = Watch(ReplayTests.PlayOne(GameMode.Classic, 1, interrupt: false));
        // One step before the keys, so that they arrive in a session already running.
        session.Step();
        foreach (var key in presses.Split(' '))
        {
            session.Runtime.Input.KeyDown(key);
            session.Runtime.Input.KeyUp(key);
        }
        // A single step has to take in the whole list of presses. Reading only whether a key is
        // down would miss them, as each has been released by now.
        session.Step();

        Assert.Equal((speed, paused), (session.Watch!.Speed, session.Watch.Paused));
        Assert.Equal("×" + speed, session.Runtime.Require("Txt_Replay_Speed").Require<TextLabel>().Committed);
    }

    [Fact]
    public void The_watchers_taps_do_not_reach_the_replayed_innings()
    {
        var recording = ReplayTests.PlayOne(GameMode.Classic, 2, interrupt: false);
        using var session = Watch(recording);
        var game = session.Runtime.Require("UICamera").Require<Zorvane.Game.Match.Game>();
        // Tries a shot on every 7th frame, on blocks 1, 4, 3 and 2 in turn, and a pause on every
        // 97th. The loop ends at the result, or ten frames after the recorded end if none comes.
        for (int frame = 0; session.Innings.Replayed is null && frame < recording.EndFrame + 10; frame++)
        {
            // Taps on every block and the pause button, every frame of the innings.
            if (frame % 7 == 0) game.PlayShot(1 + frame % 4);
            if (frame % 97 == 0) game.Pause();
            session.Step();
        }
        Assert.Equal(recording.Result, session.Innings.Replayed);
    }
}

/// <summary>
/// Covers the daily challenge from its card on the hub, through the innings and its place in the
/// store, to the return to the hub.
/// </summary>
public class DailyChallengeTests
{
    [Fact]
    public void The_daily_card_plays_a_Classic_innings_on_the_days_seed_for_every_player_and_the_hub_ends_it()
    {
        var seeds = new List<ulong>();
        // Two sessions with different seeds of their own stand for two players. Both must record
        // the same daily seed, which is compared after the loop.
        foreach (int playerSeed in new[] { 3, 77 })
        {
            using var h = new Harness(scene: "03_ModeSelectScreen", mode: 1, seed: playerSeed, autoPlay: true);
            // Before the bot's first look at the hub.
            h.Obj(Zorvane.Game.Screens.DailyCard.Name).SendMessage(nameof(Zorvane.Game.Screens.DailyCard.Play));
            h.Until(() => h.Session.Innings.Last is not null, 150, "the daily innings' end");
            var daily = h.Session.Innings.Last!;
            Assert.Equal(GameMode.Classic, daily.Mode);
            Assert.Equal(Zorvane.Game.Screens.DailyCard.Today, daily.DailyDate);
            // The seed follows from the date alone, so the harness's own seed must not show in the
            // recording.
            Assert.Equal(MatchRules.DailySeed(daily.DailyDate!.Value), daily.Seed);
            Assert.True(InningsVerifier.Verify(daily).Matches);
            seeds.Add(daily.Seed);
            // Kept on the day's board, not the Classic one.
            var store = h.Session.Store!;
            // Asked with the date, the store finds the innings; asked without one, it finds
            // nothing, so a daily result does not enter the ordinary Classic board.
            Assert.Single(store.Best(GameMode.Classic, 5, daily.DailyDate));
            Assert.Empty(store.Best(GameMode.Classic, 5));

            h.Game.ShowMS();
            // Waits for the hub and for Daily to be cleared as well, since an innings started
            // later would otherwise still count as the day's.
            h.Until(() => h.Runtime.SceneName == "03_ModeSelectScreen" && h.Session.Innings.Daily is null, 10, "the hub");
        }
        Assert.Equal(seeds[0], seeds[1]);
        Assert.NotEqual(MatchRules.DailySeed(new DateOnly(2026, 1, 1)), MatchRules.DailySeed(new DateOnly(2026, 1, 2)));
    }
}

/// <summary>
/// Follows one recording through the player's view of it: kept in the store, listed, watched, saved
/// as a file and opened again from that file.
/// </summary>
public class ReplaysScreenTests
{
    [Fact]
    public void The_replays_screen_lists_the_kept_innings_watches_one_in_a_session_of_its_own_and_saves_one_as_a_file()
    {
        using var h = new Harness(mode: 2, seed: 3, autoPlay: true);
        h.Until(() => h.Session.Innings.Last is not null, 60, "the challenge's end");
        var played = h.Session.Innings.Last!;
        h.Game.ShowReplays();
        h.Until(() => h.Runtime.SceneName == "10_Replays", 10, "the replays screen");
        // The best challenge, then the last innings: the same one twice.
        Assert.Equal("BEST CHALLENGE", h.Text("Txt_Replay_Row_0_Heading"));
        Assert.Equal("LAST 20", h.Text("Txt_Replay_Row_1_Heading"));
        Assert.Contains($"{played.Result.Runs} runs off {played.Result.Balls} balls", h.Text("Txt_Replay_Row_1"), StringComparison.Ordinal);

        h.Tap("Btn_Replay_Watch_1");
        var watching = h.Session.Watching ?? throw new InvalidOperationException("no replay is being watched");
        // While a replay is watched, the session shows the inner session's runtime. The outer one
        // stays on the replays scene and is shown again after the way back.
        Assert.Same(watching.Runtime, h.Session.Shown);
        h.Until(() => watching.Innings.Replayed is not null, 60, "the replay's result");
        Assert.Equal(played.Result, watching.Innings.Replayed);
        watching.Runtime.Require(Zorvane.Game.Screens.ReplayControls.Name).SendMessage(nameof(Zorvane.Game.Screens.ReplayControls.Back));
        h.Frames(2);
        Assert.Null(h.Session.Watching);
        Assert.Same(h.Runtime, h.Session.Shown);
        Assert.Equal("10_Replays", h.Runtime.SceneName);
        // Watching kept nothing more.
        Assert.Equal(1, h.Session.Store!.Count);

        h.Tap("Btn_Replay_Save_1");
        var saved = Directory.GetFiles(Path.Combine(h.DataDir, Zorvane.Game.Screens.ReplaysScreen.SavedFolder)).Single();
        // Compares the encoded bytes, so each encoded part of the recording has to survive the
        // trip through the file and not just the result.
        Assert.Equal(played.Encode(), InningsRecording.Decode(File.ReadAllBytes(saved)).Encode());
        Assert.Contains(saved, h.Text("Txt_Replays_Note"), StringComparison.Ordinal);

        // Next time the screen opens, the saved file is listed with files shared into the folder, which open or say why not.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(saved)!, "a-shared.zrv"), "a letter, not a replay");
        // A write time one minute ahead makes this file clearly the newest of the two. It is
        // expected in the first file row, with the saved replay after it.
        File.SetLastWriteTimeUtc(Path.Combine(Path.GetDirectoryName(saved)!, "a-shared.zrv"), DateTime.UtcNow.AddMinutes(1));
        h.Runtime.LoadScene("10_Replays");
        h.Frames(2);
        int first = Zorvane.Game.Scenes.ReplaysScene.FileRows;
        Assert.Equal("a-shared.zrv", h.Text($"Txt_Replay_Row_{first}"));
        Assert.Equal(Path.GetFileName(saved), h.Text($"Txt_Replay_Row_{first + 1}"));
        h.Tap($"Btn_Replay_Watch_{first}");
        // The refused file must open no session; the note under the list gives its name and the
        // reason.
        Assert.Null(h.Session.Watching);
        Assert.Equal("a-shared.zrv: this is not a Zorvane replay", h.Text("Txt_Replays_Note"));
        h.Tap($"Btn_Replay_Watch_{first + 1}");
        watching = h.Session.Watching ?? throw new InvalidOperationException("the saved replay is not being watched");

        // At its result, the result card's continue button is the watcher's way back, as the back key is.
        watching.Runtime.Require(Zorvane.Game.Screens.ReplayControls.Name).SendMessage(nameof(Zorvane.Game.Screens.ReplayControls.Skip));
        h.Until(() => watching.Innings.Replayed is not null, 60, "the saved replay's result");
        // Gives the result card time to appear, as its button is about to be touched.
        h.Frames(120);
        var resume = watching.Runtime.Require("Btn_Resume").Position;
        // The touch goes to the button's own position and is held for one frame before it is
        // lifted, so it passes through the viewer's input as a finger would.
        watching.Runtime.Input.TouchDown(0, new System.Numerics.Vector2(resume.X, resume.Y));
        h.Frames(1);
        watching.Runtime.Input.TouchUp(0, new System.Numerics.Vector2(resume.X, resume.Y));
        h.Frames(2);
        Assert.Null(h.Session.Watching);
        Assert.Equal("10_Replays", h.Runtime.SceneName);
    }
}

/// <summary>
/// Compares the two accounts of an innings, the scene's and the rules', both by the recorder's log
/// line at the end and frame by frame.
/// </summary>
public class RulesCheckTests
{
    [Fact]
    public void An_innings_arranged_by_hand_is_told_in_the_log_as_one_the_rules_replay_otherwise_and_one_played_is_not()
    {
        using (var h = new Harness(mode: 1, autoPlay: true))
        {
            h.Until(() => h.Session.Innings.Last is not null, 200, "the bot's innings");
            // The control: an innings played by the ordinary route must not leave the line.
            // Without this half, a recorder that wrote it each time would pass.
            Assert.DoesNotContain(h.Runtime.Log.Captured!, line => line.Contains(InningsRecorder.RulesDisagree, StringComparison.Ordinal));
        }
        using (var h = new Harness(mode: 1))
        {
            h.StartMatch();
            h.Seconds(2);
            h.Land(1, 1);                     // no run set shows a 1 on the first block once it has changed
            h.Land(2, 0);
            h.Until(() => h.Session.Innings.Last is not null, 5, "the result");
            // The shots above were set up by the harness with values the seed would not give, so
            // playing the inputs again leads elsewhere and the recorder has to say so.
            Assert.Contains(h.Runtime.Log.Captured!, line => line.Contains(InningsRecorder.RulesDisagree, StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 3)]
    [InlineData(3, 5)]
    public void The_scene_shows_the_rules_every_frame_and_the_innings_ends_where_they_end_it(int mode, int seed)
    {
        using var h = new Harness(mode: mode, seed: seed, autoPlay: true);
        var innings = h.Session.Innings;
        var rules = innings.Rules;
        int frames = 0;
        while (innings.Last is null)
        {
            // Fails after 12,000 frames, 200 seconds at 60 a second, so that a stuck innings does
            // not keep the loop running.
            Assert.True(++frames < 60 * 200, "the bot's innings did not end");
            h.Session.Step();
            // The comparison holds only while the innings is being played; frames before its start
            // and after its end are stepped but not compared.
            if (!innings.IsPlaying) continue;
            // The rules give the runs on a block, and the table turns them into the sprite that
            // the scene has to show.
            for (int n = 1; n <= 4; n++) Assert.Equal(Zorvane.Game.Match.ChangeRuns.RunSprites[rules.BlockRuns(n)], h.Sprite("Runs_" + n));
            // A World Cup score is runs and wickets, such as "24/1"; the other modes show the runs
            // alone, in a different text object.
            string score = mode == 3 ? rules.totalRuns + "/" + rules.totalWickets : rules.totalRuns.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal(score, h.Text(mode == 3 ? "Txt_Score_3" : "Txt_Score_1"));
            Assert.Equal(rules.Phase, h.GameConstants.Phase);
        }
        Assert.True(innings.Rules.IsEnded, "the rules had not ended the innings when the scene did");
        Assert.Equal(innings.Last.EndFrame, innings.Rules.EndFrame);
        Assert.Equal(innings.Last.Result, innings.Rules.Result);
    }
}

/// <summary>
/// Covers the short time after the innings is over but before its result is recorded, when a
/// power-up can still be launched and caught.
/// </summary>
public class ClosingLineTests
{
    // Seeds whose launcher sends a power-up in the second between the time-up and the result.
    [Theory]
    [InlineData(21)]
    [InlineData(24)]
    public void A_power_up_launched_between_the_end_and_the_result_is_the_one_the_rules_launch(int seed)
    {
        using var h = new Harness(mode: 1, seed: seed);
        var innings = h.Session.Innings;
        h.StartMatch();
        bool caught = false;
        while (innings.Last is null)
        {
            h.Session.Step();
            // Brings the rules up to the session's frame before they are asked, so that their
            // answer is about the same moment as the scene.
            innings.Rules.StepTo(innings.Frame);
            if (caught || !innings.Rules.IsOver || !innings.Rules.IsPowerUpInPlay) continue;
            // The test does not know which kind was launched, so it tries all three, once only.
            for (int kind = 1; kind <= 3; kind++) h.Game.ActivePU(kind);
            caught = true;
        }
        Assert.True(caught, "no power-up was launched between the end and the result");
        // The catch must have been recorded although the innings was already over, and the rules
        // must accept it when they play the innings again.
        Assert.Contains(innings.Last.Inputs, input => input.Kind == InningsInputKind.PowerUp);
        var verdict = InningsVerifier.Verify(innings.Last);
        Assert.True(verdict.Matches, verdict.Reason);
    }
}
