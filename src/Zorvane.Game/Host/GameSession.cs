using Zorvane.Engine;
using Zorvane.Game.Replays;
using Zorvane.Game.Rules;
using Zorvane.Game.Scenes;
using Zorvane.Game.Services;
using Zorvane.Game.Services.LocalAds;
using Zorvane.Match;
using Zorvane.Match.Recordings;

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
            // A replay keeps nothing: no preferences, no game services, no log on disk.
            DataDir = options.Replay is null ? options.DataDir : null,
            Seed = options.Seed,
            DebugLog = options.DebugLog,
            Audio = options.Audio,
            Platform = options.Platform,
            CollectOnSceneLoad = options.CollectOnSceneLoad,
        });
        // Everything a run changes lives here, on this runtime: sessions side by side share nothing.
        Innings = new InningsRecorder(new GameRandom(Runtime.Random.NextSeed()));
        Runtime.AddService(Innings);
        GameConstants = new GameConstants(Runtime);
        Runtime.AddService(GameConstants);
        Challenges = new Challenges();
        Runtime.AddService(Challenges);
        Runtime.AddService(Theatre);
        collectOnSceneLoad = options.CollectOnSceneLoad;
        bool verifying = options.Replay is not null && !options.WatchReplay;
        if (options.Replay is { } replay)
        {
            if (options.WatchReplay)
            {
                Watch = new ReplayWatch();
                Runtime.AddService(Watch);
            }
            options = ReplayOf(replay, options);
        }
        Runtime.AddService(new Content.ContentFeed(options.ContentUrl, options.ContentLimits, options.Seed));
        Runtime.AddService<IGameServicesPlatform>(new LocalGameServices(Runtime));
        var player = options.Player ?? PlayerSettings.From(options.Settings ?? SettingsFile.Read(options.DataDir), Runtime.Log, Runtime.Platform.PrefersReducedMotion ?? false);
        Runtime.AddService(player);
        Runtime.Input.Bindings = player.Bindings;
        Runtime.TextScale = player.TextSize / 100f;
        Runtime.ReduceMotion = player.ReduceMotion;
        Ads = new LocalAdNetwork(Runtime, options.AdSettings ?? AdSettings.Default, options.Seed);
        Runtime.AddService(Ads);
        if (options.Mode is { } mode)
            GameConstants.currMode = Enum.IsDefined((GameMode)mode) ? (GameMode)mode : throw new ArgumentException($"there is no mode {mode} (modes: 1 Classic, 2 Challenges, 3 World Cup)", nameof(options));
        SceneTable.Register(Runtime);
        if (verifying) StandInsForVerifying();
        else Runtime.LoadSceneNow(SceneNames.Splash);
        if (options.Replay is null && options.DataDir is { } dataDir) KeepInnings(dataDir, options.Leaderboard);
        var services = Runtime.Find("PersistantObject");
        content = services?.Get<Content.HandleZRVData>();
        analytics = services?.Get<FirebaseManager>();
        if (options.AutoPlay)
        {
            var bot = Runtime.CreateObject("AutoPlay");
            Runtime.KeepAcrossLoads(bot);
            bot.Add(new Match.AutoPlayer(GameConstants.currMode, options.AutoPlayHand == Match.AutoPlayHand.Human ? new Match.HumanHand(HandRandom(options.Seed)) : null));
        }
        if (options.Daily is { } day) Innings.Daily = day;
        if (options.StartScene is { } start)
        {
            if (!Runtime.HasScene(start))
                throw new ArgumentException($"unknown scene \"{start}\" (scenes: {string.Join(", ", Runtime.SceneNames.Order())})");
            // Straight into a World Cup match: its target is drawn as the World Cup panel would have.
            if (start == SceneNames.InGame && GameConstants.currMode == GameMode.WorldCup) GameConstants.PrepareWCMatch();
            // The splash is on already; loading it again would make the persistent objects twice.
            if (start != SceneNames.Splash) Runtime.LoadSceneNow(start);
        }
    }

    public Runtime Runtime { get; }
    private readonly bool collectOnSceneLoad;

    /// <summary>
    /// The human-paced bot's own stream: seeded from the session's seed, so a seeded run plays the
    /// same hand again, and drawn from neither the innings' stream nor the session's.
    /// </summary>
    private static GameRandom HandRandom(int? seed) => seed is int s ? new GameRandom(0x4855_4D41_0000_0000UL | (uint)s) : new GameRandom();

    /// <summary>The innings of this launch: the match's random stream and the recordings.</summary>
    public InningsRecorder Innings { get; }

    /// <summary>
    /// Sets the session up to replay <paramref name="replay"/>: its draws held as they were (a kept
    /// challenge, the World Cup match and opponent, whose target the seed draws again), then straight into the match.
    /// </summary>
    private SessionOptions ReplayOf(InningsRecording replay, SessionOptions options)
    {
        Innings.StartReplay(replay);
        var draw = replay.Draw;
        if (draw.ChallengeKept) Challenges.Keep(draw.ChallengeKind, draw.ChallengeGoal);
        if (replay.Mode == GameMode.WorldCup)
        {
            using var change = Runtime.Prefs.Batch();
            Runtime.Prefs.SetInt(GameConstants.FreshTournKey, 1, flush: false);
            GameConstants.tourMatNumber = draw.Stage;
            GameConstants.oppTeamNo = draw.Opponent;
        }
        return new SessionOptions
        {
            Mode = (int)replay.Mode,
            StartScene = SceneNames.InGame,
            Audio = options.Audio,
            Platform = options.Platform,
            DebugLog = options.DebugLog,
            Seed = options.Seed,
            CollectOnSceneLoad = options.CollectOnSceneLoad,
            Player = options.Player,
            // A replay shows no advert.
            AdSettings = AdSettings.NoFill,
        };
    }

    /// <summary>The shared game state of this launch (mode, match flags, content, stored progress).</summary>
    public GameConstants GameConstants { get; }

    /// <summary>The challenge state of this launch.</summary>
    public Challenges Challenges { get; }

    /// <summary>The local ad network of this launch.</summary>
    public LocalAdNetwork Ads { get; }
    private readonly Content.HandleZRVData? content;
    private readonly FirebaseManager? analytics;

    /// <summary>The content feed waits on a request.</summary>
    public bool FetchingContent => content?.Busy ?? false;

    /// <summary>
    /// A worker thread has yet to answer the game (the content feed, the analytics check, the innings writer): a
    /// headless host keeps such frames to their real length, so answers arrive at the game time
    /// they would in a window.
    /// </summary>
    public bool WaitingOnWorkers => FetchingContent || analytics?.Checked.IsCompleted == false || Uploads?.Busy == true || Uploads?.Owner.Get<Online.InningsVerdicts>()?.Busy == true || Tickets?.Busy == true || Store?.Writer.Busy == true;

    /// <summary>
    /// A replay that is only verified is seen by nobody: in place of the splash's persistent
    /// objects (adverts, analytics, sound, the overlays, whose frames would cost more than the
    /// match's) it has bare objects of their names, so the match's messages to them are let go,
    /// as messages no script answers are. Nothing of theirs reaches a match: its inputs come from the recording.
    /// </summary>
    private void StandInsForVerifying()
    {
        foreach (var name in new[] { "PersistantObject", "AudioManager", "BGMusic", "NativeShare" })
        {
            var stand = Runtime.CreateObject(name);
            if (name == "BGMusic") stand.Add(new AudioSource());
            Runtime.KeepAcrossLoads(stand);
        }
    }

    /// <summary>Where this launch keeps its finished innings; null when it keeps none.</summary>
    public InningsStore? Store { get; private set; }

    /// <summary>Sends the store's queued innings to the online leaderboards; null for a session without them, or without a store.</summary>
    public Online.InningsUploader? Uploads { get; private set; }

    /// <summary>Keeps tickets for ranked innings ahead; null for a session without online leaderboards, or without a store.</summary>
    public Online.TicketKeeper? Tickets { get; private set; }

    /// <summary>
    /// Every innings finished from now on goes into the data folder's store, as it ends, and from
    /// there, when the session has online leaderboards, to the service.
    /// </summary>
    private void KeepInnings(string dataDir, Online.LeaderboardService? leaderboard)
    {
        Store = InningsStore.Open(dataDir, Runtime.Log);
        if (Store is null) return;
        Runtime.AddService(Store);
        var store = Store;
        if (leaderboard is not null)
        {
            Runtime.AddService(leaderboard);
            var uploads = Runtime.CreateObject(Online.InningsUploader.ObjectName);
            Runtime.KeepAcrossLoads(uploads);
            Uploads = uploads.Add(new Online.InningsUploader(store, leaderboard, dataDir));
            Tickets = uploads.Add(new Online.TicketKeeper(Uploads, dataDir));
            Innings.Tickets = Tickets.Take;
            uploads.Add(new Online.InningsVerdicts(store, leaderboard));
            Innings.Forfeits = Tickets.Forfeit;
        }
        Innings.Finished += recording => store.Keep(recording, DateTime.UtcNow);
        // Told on the writer's thread; the uploader hears of it on the main thread, in the next frame.
        store.Writer.Kept += () => Runtime.Post(() => Uploads?.Wake());
        if (DamageNotice(store) is { } notice) Runtime.Find(ShareNotice.Name)?.Get<ShareNotice>()?.Show("INNINGS RECORD DAMAGED", notice);
    }

    /// <summary>What the start found wrong with the store, as the notice says it; null when nothing was.</summary>
    private static string? DamageNotice(InningsStore store) => store switch
    {
        { SetAsideAs: not null, Salvaged: { Kept: 0, Lost: null } } => "set aside, and a fresh one started: none of its innings could be read",
        { SetAsideAs: not null, Salvaged: { } s } => $"set aside, and a fresh one started: {s.Kept} innings kept, {s.Lost} lost",
        { SetAsideAs: not null } => "set aside, and a fresh one started",
        { JournalProblem: not null } => "its journal was damaged: innings in it may be lost; a copy is kept beside it",
        _ => null,
    };

    /// <summary>
    /// One frame of the host. A watched replay runs by its <see cref="ReplayWatch"/>: paused (input
    /// only), at its speed, or skipping to its result; the innings always moves in fixed steps.
    /// </summary>
    public void Step(float seconds = FixedStep)
    {
        if (Watching is { } watching)
        {
            watching.Step();
            if (watching.Runtime.QuitRequested) StopWatching();
            return;
        }
        if (Watch is not { } watch)
        {
            Runtime.Step(seconds);
            if (Theatre.Take() is { } replay) StartWatching(replay.Recording, replay.BackCaption);
            return;
        }
        if (watch.Paused && !watch.Skipping)
        {
            Runtime.StepFrozen(watch.WhilePaused);
            return;
        }
        int frames = watch.Skipping && Innings.IsPlaying ? ReplayWatch.SkipFramesPerStep : watch.Speed;
        for (int i = 0; i < frames && !Runtime.QuitRequested; i++)
        {
            Runtime.Step(FixedStep);
            if (watch.Skipping && !Innings.IsPlaying) break;
        }
        if (!Innings.IsPlaying) watch.Skipping = false;
    }

    /// <summary>Where this session's screens ask for a replay to watch.</summary>
    public ReplayTheatre Theatre { get; } = new();

    /// <summary>The replay this session shows in its place, while one is watched; this session stands still meanwhile.</summary>
    public GameSession? Watching { get; private set; }

    /// <summary>The runtime the host shows and feeds input to: the watched replay's, or this session's own.</summary>
    public Runtime Shown => Watching?.Runtime ?? Runtime;

    private void StartWatching(InningsRecording replay, string backCaption)
    {
        // Silent: the sound device plays this session's scene.
        Watching = new GameSession(new SessionOptions { Replay = replay, WatchReplay = true, CollectOnSceneLoad = collectOnSceneLoad, Player = PlayerSettings.Of(Runtime) });
        Watching.Watch!.BackCaption = backCaption;
        Runtime.Log.Info($"replays: watching a {replay.Mode} innings of {replay.Result.Runs} runs");
    }

    private void StopWatching()
    {
        Watching?.Dispose();
        Watching = null;
    }

    /// <summary>How a replay being watched runs; null for a session that plays, or only verifies.</summary>
    public ReplayWatch? Watch { get; }

    /// <summary>Runs whole frames at the fixed step for at least <paramref name="seconds"/>.</summary>
    public void Run(float seconds)
    {
        int frames = (int)Math.Ceiling(seconds / FixedStep - 1e-4);
        for (int i = 0; i < frames; i++) Step();
    }

    public void Dispose()
    {
        // The check writes in the data folder; once the session is gone nothing may touch it.
        if (analytics is { } a) SpinWait.SpinUntil(() => a.Checked.IsCompleted, TimeSpan.FromSeconds(5));
        Watching?.Dispose();
        // Its writer's last attempts, and the files of what it could not write, are logged.
        Store?.Dispose();
        Runtime.Dispose();
        Ads.Dispose();
    }
}
