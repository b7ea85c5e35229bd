using System.Numerics;
using Zorvane.Engine;
using Zorvane.Game.Host;
using Zorvane.Game.Rules;
using Zorvane.Game.Screens;
using Zorvane.Game.Services.LocalAds;
using Zorvane.Match;

namespace Zorvane.Tests;

using Zorvane.Game.Match;

/// <summary>
/// One launch of the game, headless, in a data folder of its own: frames at 1/60 s, taps through
/// the touch routing, reads of objects and stored values.
/// </summary>
public sealed class Harness : IDisposable
{
    /// <param name="ads">How the local ad network behaves; by default it never fills, so no advert covers what a test taps.</param>
    public Harness(string? scene = "04_InGameScreen", int? mode = 1, int seed = 1, string? dataDir = null, Action<string>? prepare = null, bool autoPlay = false,
        Uri? contentUrl = null, Zorvane.Game.Content.ContentLimits? contentLimits = null, AdSettings? ads = null, IAudioOutput? audio = null,
        Zorvane.Game.Online.LeaderboardService? leaderboard = null)
    {
        ownsDataDir = dataDir is null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "zorvane-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        prepare?.Invoke(DataDir);
        Platform = new HeadlessPlatform();
        Session = new GameSession(new SessionOptions
        {
            DataDir = DataDir,
            Seed = seed,
            Mode = mode,
            StartScene = scene,
            Platform = Platform,
            AutoPlay = autoPlay,
            ContentUrl = contentUrl,
            ContentLimits = contentLimits,
            AdSettings = ads ?? AdSettings.NoFill,
            Audio = audio,
            Leaderboard = leaderboard,
            // Test classes run in parallel: a full collection at each scene load would stop all of them.
            CollectOnSceneLoad = false
        });
        Runtime.Log.Captured = new List<string>();
    }

    private readonly bool ownsDataDir;

    public string DataDir { get; }
    public HeadlessPlatform Platform { get; }
    public GameSession Session { get; }
    public Runtime Runtime => Session.Runtime;
    public GameConstants GameConstants => Session.GameConstants;
    public Challenges Challenges => Session.Challenges;
    public Zorvane.Game.Services.LocalGameServices Services => (Zorvane.Game.Services.LocalGameServices)Zorvane.Game.Services.GameServices.Platform(Runtime);
    public Game Game => Runtime.Require("UICamera").Require<Game>();
    /// <summary>The rules of the innings under way, which the match scene shows.</summary>
    public MatchSimulation Rules => Session.Innings.Rules;

    public SceneObject Obj(string name) => Runtime.Require(name);
    public string Text(string name) => Obj(name).Require<TextLabel>().Committed;
    public string Sprite(string name) => Obj(name).Require<SpriteRenderer>().SpriteName;
    public int Pref(string key) => Runtime.Prefs.GetInt(key);

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Session.Step();
    }

    public void Seconds(float s) => Session.Run(s);

    /// <summary>A finger down on the object's centre, a frame, the finger up.</summary>
    public void Tap(string name)
    {
        var p = Obj(name).Position;
        Runtime.Input.TouchDown(0, new Vector2(p.X, p.Y));
        Session.Step();
        Runtime.Input.TouchUp(0, new Vector2(p.X, p.Y));
        Session.Step();
    }

    /// <summary>
    /// Runs until the condition holds; fails after <paramref name="maxSeconds"/>. While a worker has
    /// yet to answer, frames take their real length, as a headless run's do.
    /// </summary>
    public void Until(Func<bool> condition, float maxSeconds = 30, string? what = null)
    {
        int frames = (int)(maxSeconds * 60);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return;
            bool waiting = Session.WaitingOnWorkers;
            Session.Step();
            if (waiting) Thread.Sleep(TimeSpan.FromSeconds(GameSession.FixedStep));
        }
        Assert.Fail($"not reached within {maxSeconds} s: {what ?? "condition"}");
    }

    /// <summary>Waits for a scene change through the loading screen to reach <paramref name="scene"/>.</summary>
    public void ArriveThroughLoading(string scene)
    {
        Until(() => Runtime.SceneName == "08_LoadingScreen", 2, "the loading screen");
        Until(() => Runtime.SceneName == scene, 10, scene);
    }

    /// <summary>Leaves the tutorial and, outside Classic, confirms the target.</summary>
    public void StartMatch()
    {
        Tap("Btn_Skip");
        if (GameConstants.currMode != GameMode.Classic) Tap("Btn_Skip");
    }

    /// <summary>Sets the value a block shows now, as if its cycle had just reached it, and lets the scene show it.</summary>
    public void ShowOnBlock(int block, int value)
    {
        Rules.ShowOnBlock(block, value);
        Game.ShowRules();
    }

    /// <summary>The World Cup match is played against a target of <paramref name="runs"/>, on the hub's record and in the rules.</summary>
    public void ArrangeTarget(int runs)
    {
        GameConstants.oppRuns = runs;
        Rules.oppRuns = runs;
    }

    /// <summary>The match is played for the challenge the session's fields were set to.</summary>
    public void ArrangeChallenge() => Rules.Arrange(Challenges.Current);

    /// <summary>Block <paramref name="block"/> shows <paramref name="value"/> now and at every change from here on.</summary>
    public void HoldOnBlock(int block, int value)
    {
        Rules.Hold(block, value);
        Game.ShowRules();
    }

    /// <summary>
    /// A shot at <paramref name="block"/> that lands at once while the block shows <paramref name="value"/>:
    /// played as a tap plays it, the ball's flight cut short, landed as the ball's arrival lands it.
    /// </summary>
    public void Land(int block, int value)
    {
        if (Game.isShotPlayed) Until(() => !Game.isShotPlayed, 1, "the end of the last shot");
        Game.PlayShot(block);
        Assert.True(Game.isShotPlayed, "the shot was not played");
        LandInFlight(value);
    }

    /// <summary>The ball of the shot under way lands now, its block showing <paramref name="value"/>.</summary>
    public void LandInFlight(int value)
    {
        Rules.ShowOnBlock(Rules.currBlockVal, value);
        Rules.LandNow();
        Game.ShowRules();
    }

    /// <summary>
    /// Plays on until a power-up of <paramref name="kind"/> falls (just after the blocks changed,
    /// when <paramref name="afterChange"/>), then catches it: only a power-up in play can be caught.
    /// </summary>
    public void CatchNext(int kind, bool afterChange = false)
    {
        var block = Obj(BlockNames.Runs[1]).Require<ChangeRuns>();
        Until(() => Game.movePU && Game.tempPU?.Name == "PU_" + kind && (!afterChange || Runtime.Time.Elapsed - block.LastChange < 0.02), 300, "a falling power-up of kind " + kind);
        Game.ActivePU(kind);
        Assert.False(Game.movePU, "the power-up was not caught");
    }

    public int SceneErrors => Runtime.SceneErrors;

    /// <summary>Waits until the ad network's worker has delivered everything due by now, then runs a frame so the game sees it.</summary>
    public void SettleAds()
    {
        Assert.True(Session.Ads.WaitForDeliveries(TimeSpan.FromSeconds(10)), "the ad network did not answer");
        Session.Step();
    }

    /// <summary>A key pressed and released, each in a frame of its own.</summary>
    public void Key(string key)
    {
        Runtime.Input.KeyDown(key);
        Session.Step();
        Runtime.Input.KeyUp(key);
        Session.Step();
    }

    public void Dispose()
    {
        // Every message the game sends on a path a test drives must find its handler: a misspelt
        // name would otherwise be dropped without a trace.
        var unanswered = Runtime.Messages.UnansweredNames.ToArray();
        Session.Dispose();
        if (ownsDataDir)
        {
            try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
        }
        Assert.True(unanswered.Length == 0, "messages that found no handler: " + string.Join(", ", unanswered));
    }
}
