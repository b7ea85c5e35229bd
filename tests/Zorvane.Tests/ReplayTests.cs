using System.Collections.Immutable;
using Zorvane.Engine;
using Zorvane.Game.Host;
using Zorvane.Game.Replays;
using Zorvane.Game.Rules;
using Zorvane.Game.Services.LocalAds;

namespace Zorvane.Tests;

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
            Seed = seed, Mode = (int)mode, StartScene = "04_InGameScreen", AutoPlay = true, AdSettings = AdSettings.NoFill, CollectOnSceneLoad = false,
        });
        var script = new GameRandom(seed * 31 + 5);
        int nextInterruption = script.Range(200, 900), resumeAt = -1;
        bool byFocus = false;
        var state = session.GameConstants;
        for (int frame = 0; frame < 60 * 200 && session.Innings.Last is null; frame++)
        {
            if (interrupt && frame == nextInterruption && state.IsAllTrue())
            {
                byFocus = script.Range(0, 1) == 1;
                if (byFocus)
                {
                    session.Runtime.ApplicationPause(true);
                    session.Runtime.ApplicationFocus(false);
                }
                else Key(session.Runtime, InputRouter.BackKey);
                resumeAt = frame + script.Range(1, 120);
            }
            if (frame == resumeAt)
            {
                if (byFocus)
                {
                    session.Runtime.ApplicationFocus(true);
                    session.Runtime.ApplicationPause(false);
                }
                // Back from the background the match stays paused until the player resumes it.
                Key(session.Runtime, InputRouter.BackKey);
                nextInterruption = frame + script.Range(300, 1500);
            }
            if (frame >= nextInterruption && resumeAt < frame && !state.IsAllTrue()) nextInterruption = frame + 30;
            session.Step();
        }
        return session.Innings.Last ?? throw new InvalidOperationException($"the {mode} innings on seed {seed} did not end");
    }

    private static void Key(Runtime runtime, string key)
    {
        runtime.Input.KeyDown(key);
        runtime.Input.KeyUp(key);
    }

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
        var decoded = InningsRecording.Decode(recording.Encode());
        var verdict = ReplayVerifier.Verify(decoded);
        Assert.True(verdict.Matches, verdict.Reason);
        Assert.Equal(recording.Result, verdict.Replayed);
    }

    [Fact]
    public void A_recording_with_one_input_a_frame_late_or_a_result_changed_is_caught()
    {
        var recording = PlayOne(GameMode.Classic, 3, interrupt: false);
        Assert.True(ReplayVerifier.Verify(recording).Matches);
        int shot = recording.Inputs.Length / 2;
        Assert.Equal(InningsInputKind.Shot, recording.Inputs[shot].Kind);
        var moved = recording.Inputs.SetItem(shot, recording.Inputs[shot] with { Frame = recording.Inputs[shot].Frame + 1 });
        var cases = new (string What, InningsRecording Changed)[]
        {
            ("a shot a frame late", Copy(recording, moved, recording.Result)),
            ("one run more", Copy(recording, recording.Inputs, recording.Result with { Runs = recording.Result.Runs + 1 })),
            ("a six fewer", Copy(recording, recording.Inputs, recording.Result with { Sixes = recording.Result.Sixes - 1 })),
        };
        foreach (var (what, changed) in cases)
        {
            var verdict = ReplayVerifier.Verify(InningsRecording.Decode(changed.Encode()));
            Assert.False(verdict.Matches, what);
            Assert.NotNull(verdict.Reason);
        }
    }

    private static InningsRecording Copy(InningsRecording r, ImmutableArray<InningsInput> inputs, InningsResult result) => new()
    {
        BuildVersion = r.BuildVersion, Seed = r.Seed, Mode = r.Mode, DailyDate = r.DailyDate, Draw = r.Draw,
        Inputs = inputs, EndFrame = r.EndFrame, Result = result,
    };
}

public class WatchedReplayTests
{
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
        Assert.Equal(4, watch.Speed);
        int before = session.Innings.Frame;
        for (int i = 0; i < 10; i++) session.Step();
        Assert.Equal(before + 40, session.Innings.Frame);

        controls.SendMessage(nameof(Zorvane.Game.Screens.ReplayControls.Skip));
        for (int i = 0; i < 10 && session.Innings.Replayed is null; i++) session.Step();
        Assert.Equal(recording.Result, session.Innings.Replayed);
        Assert.Equal(recording.EndFrame, session.Innings.ReplayedEndFrame);

        // The watcher's own taps never reach the innings, and nothing of it is kept.
        Assert.Null(session.Store);
        Assert.Equal(0, session.Runtime.Prefs.GetInt("ZRV_TotalChallWon"));
        controls.SendMessage(nameof(Zorvane.Game.Screens.ReplayControls.Back));
        Assert.True(session.Runtime.QuitRequested);
    }

    [Fact]
    public void The_watchers_taps_do_not_reach_the_replayed_innings()
    {
        var recording = ReplayTests.PlayOne(GameMode.Classic, 2, interrupt: false);
        using var session = Watch(recording);
        var game = session.Runtime.Require("UICamera").Require<Zorvane.Game.Match.Game>();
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
