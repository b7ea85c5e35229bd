using System.Numerics;
using Zorvane.Engine;
using Zorvane.Game.Replays;
using Zorvane.Game.Rules;
using Zorvane.Game.Scenes;
using Zorvane.Game.Services.LocalAds;
using Zorvane.Match;

namespace Zorvane.Game.Match;

/// <summary>
/// A bot that plays as a strong player would, through the same touch routing as a finger: it
/// leaves the tutorial, taps a block when the value it will show as the ball lands is a 4 or a 6,
/// catches the multiplier and the freeze, and in the World Cup goes from the hub's panel to the next match and back.
/// On the way from the splash it skips the quotes and leaves the intro with the first tap it allows.
/// It decides from what a player can see: the values on the board, the cycle each block repeats,
/// when each value appeared, and how long a shot takes. It never looks at the score in advance.
/// Given a <see cref="HumanHand"/> it plays at a person's pace instead: the hand picks what to tap
/// and when, with a person's reaction times and misses, and the bot only taps for it.
/// </summary>
public sealed class AutoPlayer : GameScript
{
    private const int Finger = 91;
    /// <summary>Safety margin around a value change, for the frame the change lands on.</summary>
    private const double Margin = 0.05;
    /// <summary>How long the bot lingers on the game-over panel before it continues.</summary>
    private const double ReadGameOver = 2.5;
    private const double ButtonPause = 0.4;
    private const string TimeBonus = "PU_3";

    private readonly GameMode mode;
    private readonly ChangeRuns?[] blocks = new ChangeRuns?[5];
    private Game? game;
    private string? cachedScene;
    private int worldCupsAtStart = -1;
    private double nextButton;
    private double gameOverSince = -1;

    private readonly HumanHand? human;

    /// <summary>A bot for <paramref name="mode"/>: the strong player, or at a person's pace with <paramref name="human"/>.</summary>
    public AutoPlayer(GameMode mode, HumanHand? human = null)
    {
        this.mode = mode;
        this.human = human;
    }

    /// <summary>The bot has finished what it came to do (a World Cup won) and now only watches.</summary>
    public bool IsDone { get; private set; }

    protected override void Start() => worldCupsAtStart = GameConstants.TotalWCWon;

    protected override void Update()
    {
        double now = Runtime.Time.Elapsed;
        if (CloseAdvert(now) || IsDone) return;
        switch (Runtime.SceneName)
        {
            case SceneNames.ModeSelect when now >= nextButton:
                PlayHub(now);
                break;
            case SceneNames.InGame:
                PlayMatch(now);
                break;
            // It has seen the quotes before, and goes on from the intro as soon as a tap is taken.
            case SceneNames.Quotes or SceneNames.Intro when now >= nextButton && Find("BG")?.Get<PushButton>() is { Enabled: true }:
                TapObject("BG", now);
                break;
        }
    }

    /// <summary>A full-screen advert is up: the bot watches a rewarded video to its reward, then closes it as a player would.</summary>
    private bool CloseAdvert(double now)
    {
        if (Find(AdNetworkView.CloseButtonName) is not { } close || !InputRouter.InView(close)) return false;
        if (Find(AdNetworkView.ObjectName)?.Get<AdNetworkView>() is { RewardSecondsLeft: > 0 }) return true;
        Tap(close.Position);
        nextButton = now + ButtonPause;
        return true;
    }

    private void PlayHub(double now)
    {
        if (mode == GameMode.WorldCup && GameConstants.TotalWCWon > worldCupsAtStart)
        {
            IsDone = true;
            Log.Info("autoplay: the World Cup is won");
            return;
        }
        if (mode == GameMode.WorldCup && InView("Panel_WC")) TapObject("Btn_WC_Play", now);
        else TapObject("Btn_Mode_" + (int)mode, now);
    }

    private void PlayMatch(double now)
    {
        if (cachedScene != Runtime.SceneName || game is null || game.Owner.IsDestroyed)
        {
            // A new match scene: look its controller and blocks up once.
            cachedScene = Runtime.SceneName;
            game = Find(InGameScene.Controller)?.Get<Game>();
            for (int n = 1; n <= 4; n++) blocks[n] = Find(BlockNames.Runs[n])?.Get<ChangeRuns>();
            human?.Reset();
            if (game is null) return;
        }
        if (GameConstants.IsGameOver)
        {
            if (gameOverSince < 0) gameOverSince = now;
            // Only a World Cup goes on by itself; after other matches the result stays up.
            if (GameConstants.currMode == GameMode.WorldCup && now - gameOverSince >= ReadGameOver && now >= nextButton && PanelDown(game))
                TapObject("Btn_Resume", now);
            return;
        }
        gameOverSince = -1;
        if (InView("Panel_Tutorial"))
        {
            if (now >= nextButton) TapObject("Btn_Skip", now);
            return;
        }
        if (GameConstants.IsGamePaused)
        {
            // Leaving a World Cup innings no shot can finish, as its message line says: Menu, once
            // the panel is down (paused, the match's time stands still, so the panel sets the pace).
            if (LeavingUndecided(game) && PanelDown(game)) TapObject("Btn_Home", now);
            return;
        }
        if (!GameConstants.IsGameStarted) return;
        if (human is not null)
        {
            PlayByHand(game, human, now);
            return;
        }

        // Time bonuses are left to fall: an autoplayed match keeps its set length, which soak
        // runs and benchmarks count on.
        if (game.movePU && game.tempPU is { } pu && pu.Name != TimeBonus && InReach(pu))
        {
            Tap(pu.Position);
            return;
        }
        if (game.isShotPlayed) return;
        if (game.IsBoardExhausted)
        {
            // Classic and Challenges wait for their clock; a World Cup innings is left through the pause panel.
            if (LeavingUndecided(game) && now >= nextButton) TapObject("Btn_Pause", now);
            return;
        }
        int best = BestBlock(game, now);
        if (best > 0) TapBlock(best);
    }

    /// <summary>The hand's move of the frame, when it can be made: a power-up caught once it falls within reach, a block tapped.</summary>
    private void PlayByHand(Game game, HumanHand hand, double now)
    {
        var move = hand.Due(InningsRecorder.Of(Runtime).Rules);
        if (move.Catch)
        {
            if (game.movePU && game.tempPU is { } pu && InReach(pu))
            {
                Tap(pu.Position);
                hand.Made(move);
            }
            return;
        }
        if (game.isShotPlayed) return;
        if (game.IsBoardExhausted)
        {
            if (LeavingUndecided(game) && now >= nextButton) TapObject("Btn_Pause", now);
            return;
        }
        if (move.Block > 0 && TapBlock(move.Block)) hand.Made(move);
    }

    private static bool InReach(SceneObject powerUp) => powerUp.Position.Y < 3.5f && powerUp.Position.Y > -4.3f;

    /// <summary>Taps block <paramref name="n"/>'s button, unless a time bonus falling across it would take the tap: then it waits for it to pass.</summary>
    private bool TapBlock(int n)
    {
        if (Find(BlockNames.Button[n]) is not { } button) return false;
        var at = button.Position;
        if (Runtime.Input.HitTest(new Vector2(at.X, at.Y)) != button.Get<PushButton>()) return false;
        Tap(at);
        return true;
    }

    /// <summary>The block whose value when the ball lands is highest, if that is a 4 or a 6; 0 for none.</summary>
    private int BestBlock(Game game, double now)
    {
        int best = 0, bestValue = 3;
        for (int n = 1; n <= 4; n++)
        {
            if (game.currBlockCounter[n] <= 0) continue;
            var block = blocks[n];
            if (block is null || block.LastChange <= 0) continue;
            int value = ValueAtLanding(block, now);
            if (value > bestValue) { best = n; bestValue = value; }
        }
        return best;
    }

    /// <summary>What the block will show when a ball hit now lands, or -1 when the bowling delay leaves it open.</summary>
    private static int ValueAtLanding(ChangeRuns block, double now)
    {
        double changeIn = block.LastChange + block.CurrentHold - now;
        if (ShotTiming.Longest < changeIn - Margin) return block.currRuns;
        if (ShotTiming.Shortest > changeIn + Margin && ShotTiming.Longest < changeIn + block.delayTimer - Margin) return block.NextValue;
        return -1;
    }

    private bool LeavingUndecided(Game game) => GameConstants.currMode == GameMode.WorldCup && game.IsBoardExhausted;

    private static bool PanelDown(Game game) => game.Panel_Pause_GO.Position.Y <= 0.01f;

    private bool InView(string name) => Find(name) is { } o && InputRouter.InView(o);

    private void TapObject(string name, double now, double pause = ButtonPause)
    {
        if (Find(name) is not { } target || !InputRouter.InView(target)) return;
        Tap(target.Position);
        nextButton = now + pause;
    }

    private void Tap(Vector3 at) => Runtime.Input.Tap(Finger, new Vector2(at.X, at.Y));
}
