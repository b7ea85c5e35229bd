using Zorvane.Engine;
using Zorvane.Game.Rules;
using Zorvane.Game.Scenes;
using Zorvane.Game.Services;
using Zorvane.Game.Services.LocalAds;

namespace Zorvane.Game.Host;

/// <summary>
/// One launch of the game on the engine: the scene table registered, the shared state reset, the
/// first scene loaded. Hosts (the window, the headless loop, tests) step it frame by frame.
/// </summary>
public sealed class GameSession : IDisposable
{
    /// <summary>The frame time of headless runs and scripted waits: 60 frames a second.</summary>
    public const float FixedStep = 1f / 60f;

    public GameSession(SessionOptions options)
    {
        Runtime = new Runtime(new RuntimeOptions
        {
            DataDir = options.DataDir,
            Seed = options.Seed,
            DebugLog = options.DebugLog,
            Audio = options.Audio,
            Platform = options.Platform,
        });
        GameConstants.Launch(Runtime);
        Content.ContentFeed.Launch(options.ContentUrl, options.ContentLimits, options.Seed);
        GameServices.Platform = new LocalGameServices(Runtime);
        Ads = new LocalAdNetwork(Runtime, options.AdSettings ?? AdSettings.Default, options.Seed);
        Runtime.AddService(Ads);
        if (options.Mode is int mode) GameConstants.currMode = mode;
        SceneTable.Register(Runtime);
        Runtime.LoadSceneNow(SceneNames.Splash);
        content = Runtime.Find("PersistantObject")?.Get<Content.HandleZRVData>();
        if (options.AutoPlay)
        {
            var bot = Runtime.CreateObject("AutoPlay");
            Runtime.KeepAcrossLoads(bot);
            bot.Add(new Match.AutoPlayer(GameConstants.currMode));
        }
        if (options.StartScene is { } start)
        {
            if (!Runtime.HasScene(start))
                throw new ArgumentException($"unknown scene \"{start}\" (scenes: {string.Join(", ", Runtime.SceneNames.Order())})");
            // Straight into a World Cup match: its target is drawn as the World Cup panel would have.
            if (start == SceneNames.InGame && GameConstants.currMode == 3) GameConstants.PrepareWCMatch();
            // The splash is on already; loading it again would make the persistent objects twice.
            if (start != SceneNames.Splash) Runtime.LoadSceneNow(start);
        }
    }

    public Runtime Runtime { get; }

    /// <summary>The local ad network of this launch.</summary>
    public LocalAdNetwork Ads { get; }
    private readonly Content.HandleZRVData? content;

    /// <summary>The content feed waits on a request: a headless host keeps such frames to their real length.</summary>
    public bool FetchingContent => content?.Busy ?? false;

    public void Step(float seconds = FixedStep) => Runtime.Step(seconds);

    /// <summary>Runs whole frames at the fixed step for at least <paramref name="seconds"/>.</summary>
    public void Run(float seconds)
    {
        int frames = (int)Math.Ceiling(seconds / FixedStep - 1e-4);
        for (int i = 0; i < frames; i++) Step();
    }

    public void Dispose()
    {
        Runtime.Dispose();
        Ads.Dispose();
    }
}
