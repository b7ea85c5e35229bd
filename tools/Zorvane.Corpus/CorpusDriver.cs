using System.Numerics;
using Zorvane.Engine;
using Zorvane.Game.Host;
using Zorvane.Game.Match;
using Zorvane.Match.Recordings;
using Zorvane.Game.Rules;
using Zorvane.Game.Scenes;
using Zorvane.Game.Services.LocalAds;
using Zorvane.Match;

namespace Zorvane.Corpus;

/// <summary>
/// Plays one innings of the corpus through the game's own input: taps queued at the objects'
/// places, keys, and the application's pause and focus events, each reaching the match in the next
/// frame's input as a player's would. Between frames the innings' player decides from what the
/// screen shows (the blocks' values and when they change, how long a shot takes), as the bot does.
/// </summary>
public sealed class CorpusDriver : IDisposable
{
    private const int Finger = 77;
    private const double Margin = 0.05;

    private readonly SceneObject[] buttons = new SceneObject[5];
    private readonly ChangeRuns[] blocks = new ChangeRuns[5];

    /// <summary>A session on <paramref name="seed"/> with the persistent objects made and the mode set; the match not yet opened.</summary>
    public CorpusDriver(GameMode mode, int seed)
    {
        Session = new GameSession(new SessionOptions { Seed = seed, Mode = (int)mode, AdSettings = AdSettings.NoFill, CollectOnSceneLoad = false });
    }

    public GameSession Session { get; }
    public Runtime Runtime => Session.Runtime;
    public GameConstants State => Session.GameConstants;
    public Zorvane.Game.Match.Game Game { get; private set; } = null!;

    /// <summary>The innings frame now.</summary>
    public int Frame => Session.Innings.Frame;

    /// <summary>The frame the match ended on (the result up), or -1 while it runs.</summary>
    public int OverSince { get; private set; } = -1;

    public void OpenMatch()
    {
        Runtime.LoadSceneNow(SceneNames.InGame);
        Game = Runtime.Require(InGameScene.Controller).Require<Zorvane.Game.Match.Game>();
        for (int n = 1; n <= 4; n++)
        {
            buttons[n] = Runtime.Require(BlockNames.Button[n]);
            blocks[n] = Runtime.Require(BlockNames.Runs[n]).Require<ChangeRuns>();
        }
    }

    /// <summary>Steps until the innings is recorded, calling <paramref name="play"/> before every frame; null if it never ends.</summary>
    public InningsRecording? Play(Action<CorpusDriver> play, int maxFrames = 60 * 400)
    {
        for (int i = 0; i < maxFrames && Session.Innings.Last is null; i++)
        {
            if (OverSince < 0 && State.IsGameOver) OverSince = Frame;
            play(this);
            Session.Step();
        }
        return Session.Innings.Last;
    }

    public void Tap(string name) => TapAt(Runtime.Require(name).Position);

    private void TapAt(Vector3 at) => Runtime.Input.Tap(Finger, new Vector2(at.X, at.Y));

    public void Key(string key)
    {
        Runtime.Input.KeyDown(key);
        Runtime.Input.KeyUp(key);
    }

    public void Back() => Key(InputRouter.BackKey);

    public void LoseFocus()
    {
        Runtime.ApplicationPause(true);
        Runtime.ApplicationFocus(false);
    }

    public void ReturnFocus()
    {
        Runtime.ApplicationFocus(true);
        Runtime.ApplicationPause(false);
    }

    public bool InTutorial => InputRouter.InView(Runtime.Require("Panel_Tutorial"));

    /// <summary>The skip button, or OK on a target screen, once it can be pressed.</summary>
    public void Skip() => Tap("Btn_Skip");

    public bool Playing => State.IsAllTrue();

    /// <summary>Plays a block whose value at the landing is sure to be one <paramref name="wanted"/> takes; the first such, else nothing.</summary>
    public bool Shoot(Func<int, bool> wanted)
    {
        if (!Playing || Game.isShotPlayed) return false;
        double now = Runtime.Time.Elapsed;
        for (int n = 1; n <= 4; n++)
        {
            if (Game.currBlockCounter[n] <= 0 || blocks[n].LastChange <= 0) continue;
            int value = ValueAtLanding(blocks[n], now);
            if (value < 0 || !wanted(value)) continue;
            var at = buttons[n].Position;
            if (Runtime.Input.HitTest(new Vector2(at.X, at.Y)) != buttons[n].Get<PushButton>()) continue;
            TapAt(at);
            return true;
        }
        return false;
    }

    /// <summary>Plays the first block that can be played, whatever it will score.</summary>
    public bool ShootAny()
    {
        if (!Playing || Game.isShotPlayed) return false;
        for (int n = 1; n <= 4; n++)
        {
            if (Game.currBlockCounter[n] <= 0) continue;
            TapAt(buttons[n].Position);
            return true;
        }
        return false;
    }

    private static int ValueAtLanding(ChangeRuns block, double now)
    {
        double changeIn = block.LastChange + block.CurrentHold - now;
        if (ShotTiming.Longest < changeIn - Margin) return block.currRuns;
        if (ShotTiming.Shortest > changeIn + Margin && ShotTiming.Longest < changeIn + block.delayTimer - Margin) return block.NextValue;
        return -1;
    }

    /// <summary>Catches the falling power-up when it is one of <paramref name="kinds"/>.</summary>
    public bool Catch(params int[] kinds)
    {
        if (!Game.movePU || Game.tempPU is not { } pu || !kinds.Contains(pu.Name[^1] - '0')) return false;
        if (pu.Position.Y > 3.5f || pu.Position.Y < -4.3f) return false;
        TapAt(pu.Position);
        return true;
    }

    public void Dispose() => Session.Dispose();
}
