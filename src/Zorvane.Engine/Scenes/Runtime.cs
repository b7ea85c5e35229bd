using System.Numerics;

namespace Zorvane.Engine;

/// <summary>
/// The engine: the loaded scene and the persistent objects, the frame loop, time, input routing,
/// messages, sequences, tweens, the preference store, random numbers and the log. It draws nothing;
/// a host (the desktop window, or a headless loop) feeds it input and frame times and draws what it holds.
/// </summary>
public sealed class Runtime : IDisposable
{
    /// <summary>Objects whose world z is beyond this are out of view: not drawn and not touchable.</summary>
    public const float FarPlaneZ = 2f;
    /// <summary>Half of the visible height in world units (y from -5 to 5).</summary>
    public const float HalfHeight = 5f;
    public const int LayoutWidth = 1280, LayoutHeight = 720;
    public const float PixelsPerUnit = LayoutHeight / (2 * HalfHeight);
    public static float HalfWidth => LayoutWidth / PixelsPerUnit / 2;

    private readonly Dictionary<string, Action<SceneBuilder>> sceneTable = new(StringComparer.Ordinal);
    private readonly List<SceneObject> objects = new(256);
    private readonly Dictionary<string, SceneObject> byName = new(StringComparer.Ordinal);
    private readonly List<Script> scripts = new(128);
    private readonly List<IUpdatable> updatables = new();
    private readonly List<ITouchable> touchables = new(64);
    private readonly List<SceneObject> pendingDestroy = new();
    private readonly List<Script> pendingAwake = new();
    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> posted = new();
    private bool building;
    private string? pendingScene;

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        DataDir = options.DataDir;
        Log = new Log(DataDir is null ? null : Path.Combine(DataDir, "zorvane.log"), options.DebugLog);
        Prefs = DataDir is null ? new PreferenceStore() : new PreferenceStore(Path.Combine(DataDir, "preferences.json"), Log);
        Random = new GameRandom(options.Seed);
        Audio = options.Audio ?? new SilentAudio();
        Platform = options.Platform ?? new HeadlessPlatform();
        Messages = new MessageBus(Log);
        Sequences = new SequenceRunner(this);
        Tweens = new TweenRunner(this);
        Input = new InputRouter(this);
        collectOnSceneLoad = options.CollectOnSceneLoad;
    }

    private readonly bool collectOnSceneLoad;

    public string? DataDir { get; }
    public Log Log { get; }
    public PreferenceStore Prefs { get; }
    public GameRandom Random { get; }
    public IAudioOutput Audio { get; set; }
    public IPlatform Platform { get; }
    public MessageBus Messages { get; }
    public SequenceRunner Sequences { get; }
    public TweenRunner Tweens { get; }
    public InputRouter Input { get; }

    /// <summary>How much larger than made every label is drawn (the player's text size: 1, 1.25, 1.5); where its lines wrap stays.</summary>
    public float TextScale { get; set; } = 1;

    /// <summary>The player asked for fewer flashes and less motion: decorative tweens run shorter, and the game tones its own effects down.</summary>
    public bool ReduceMotion { get; set; }

    public FrameTime Time { get; } = new();
    /// <summary>The frames' unscaled time as a <see cref="TimeProvider"/>, for background work that waits in game time.</summary>
    public FrameClock Clock { get; } = new();
    /// <summary>Cancelled when the runtime is disposed: background work of the run stops with it.</summary>
    public CancellationToken ShuttingDown => shutdown.Token;

    private readonly CancellationTokenSource shutdown = new();

    /// <summary>The name of the loaded scene; null before the first load.</summary>
    public string? SceneName { get; private set; }

    /// <summary>Scenes loaded so far, reloads of the same one included: a host can tell a frame that loaded one.</summary>
    public int ScenesLoaded { get; private set; }
    public bool QuitRequested { get; private set; }
    /// <summary>Every live object: the loaded scene's and the persistent ones, in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => objects;
    public IEnumerable<string> SceneNames => sceneTable.Keys;
    /// <summary>Every component of the live objects that touches can land on, in creation order.</summary>
    internal IReadOnlyList<ITouchable> Touchables => touchables;

    public void RegisterScene(string name, Action<SceneBuilder> build) => sceneTable[name] = build;

    private readonly Dictionary<Type, object> services = new();

    /// <summary>Attaches a service of the host for the scripts of this run to find (the ad network, say); one of each type.</summary>
    public void AddService<T>(T service) where T : class => services[typeof(T)] = service;

    /// <summary>The service of that type the host attached, or null where it has none.</summary>
    public T? Service<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public bool HasScene(string name) => sceneTable.ContainsKey(name);

    /// <summary>Loads the scene at the start of the next frame; the current frame finishes first.</summary>
    public void LoadScene(string name)
    {
        if (!sceneTable.ContainsKey(name))
        {
            Log.Warn($"scene \"{name}\" is not in this build; staying on \"{SceneName}\"");
            return;
        }
        pendingScene = name;
    }

    /// <summary>Loads a scene now, before any frame runs (start-up, tests).</summary>
    public void LoadSceneNow(string name)
    {
        LoadScene(name);
        ProcessPendingLoad();
    }

    public SceneObject? Find(string name) => byName.TryGetValue(name, out var o) ? o : null;

    public SceneObject Require(string name) =>
        Find(name) ?? throw new SceneContractException($"the scene has no object \"{name}\"");

    /// <summary>Keeps the object and its children alive across scene loads.</summary>
    public void KeepAcrossLoads(SceneObject o)
    {
        o.IsPersistent = true;
        foreach (var c in o.Children) KeepAcrossLoads(c);
    }

    public void Quit() => QuitRequested = true;

    /// <summary>Told of an address no browser could be started for, and whether it went to the clipboard instead.</summary>
    public Action<Uri, bool>? LinkNotOpened { get; set; }

    /// <summary>Longer links are refused: no page needs more, and an opener's command line has its limits.</summary>
    public const int MaxLinkLength = 2048;

    /// <summary>
    /// Opens a link with the platform's opener; anything but an absolute http or https address of
    /// at most <see cref="MaxLinkLength"/> characters is refused, and so is one that carries a user
    /// name or password (a link that signs the player in somewhere, or dresses a host up as another:
    /// "https://bank.example@elsewhere.example/").
    /// </summary>
    public bool OpenLink(string? link)
    {
        if (link is { Length: <= MaxLinkLength } && Uri.TryCreate(link, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            && uri.UserInfo.Length == 0)
        {
            if (Platform.OpenLink(uri)) return true;
            // No browser to hand it to: the address goes where the player can paste it from.
            bool copied = Platform.SetClipboard(uri.AbsoluteUri);
            LinkNotOpened?.Invoke(uri, copied);
            return false;
        }
        Log.Info($"link refused (only http and https addresses of up to {MaxLinkLength} characters, with no user name or password, are opened): {(link is { Length: > 200 } ? link[..200] + "…" : link)}");
        return false;
    }

    /// <summary>
    /// Hands work from another thread to the main thread: it runs at the start of the next frame,
    /// in the order posted, where it may touch the log and scene objects safely.
    /// </summary>
    public void Post(Action work) => posted.Enqueue(work);

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> seconds.</summary>
    public void Step(float unscaledDelta)
    {
        ProcessPendingLoad();
        while (posted.TryDequeue(out var work)) work();
        Time.Frame++;
        Time.UnscaledDeltaTime = unscaledDelta;
        Time.DeltaTime = unscaledDelta * Time.TimeScale;
        if (Time.DeltaTime > 0 && !Time.TakePacedFrame()) Time.DeltaTime = 0;
        Time.Elapsed += Time.DeltaTime;
        Clock.Advance(unscaledDelta);

        Input.Process();

        int count = scripts.Count;
        for (int i = 0; i < count; i++)
        {
            var s = scripts[i];
            if (s.Started || s.Owner.IsDestroyed || !s.Owner.ActiveInHierarchy) continue;
            s.Started = true;
            try { s.CallStart(); } catch (SceneContractException e) { ReportSceneError(e); }
        }
        count = scripts.Count;
        for (int i = 0; i < count; i++)
        {
            var s = scripts[i];
            if (!s.HasUpdate || !s.Started || s.Owner.IsDestroyed || !s.Owner.ActiveInHierarchy) continue;
            try { s.CallUpdate(); } catch (SceneContractException e) { ReportSceneError(e); }
        }
        Sequences.Tick(Time.DeltaTime);
        Tweens.Tick(Time.DeltaTime, Time.UnscaledDeltaTime);
        count = updatables.Count;
        for (int i = 0; i < count; i++)
        {
            var u = updatables[i];
            var owner = ((Component)u).Owner;
            if (owner.IsDestroyed || !owner.ActiveInHierarchy) continue;
            try { u.Tick(Time.DeltaTime); } catch (SceneContractException e) { ReportSceneError(e); }
        }
        Input.EndFrame();
        if (pendingDestroy.Count > 0) RemoveDestroyed();
    }

    /// <summary>
    /// A frame in which no time passes and no script runs: the scene stands still, and only input
    /// is handed out (buttons still answer), then <paramref name="duringInput"/> runs while the
    /// frame's key releases can be read. A watcher pausing a replay steps so.
    /// </summary>
    public void StepFrozen(Action? duringInput = null)
    {
        while (posted.TryDequeue(out var work)) work();
        Input.Process();
        duringInput?.Invoke();
        Input.EndFrame();
    }

    /// <summary>
    /// Destroys an object and its children. From this call on they take no touches, messages,
    /// frames, sequences or tweens; they leave the object lists at the end of the frame.
    /// </summary>
    public void Destroy(SceneObject o)
    {
        if (o.IsDestroyed) return;
        MarkDestroyed(o);
        pendingDestroy.Add(o);
    }

    private static void MarkDestroyed(SceneObject o)
    {
        o.IsDestroyed = true;
        foreach (var c in o.Children) MarkDestroyed(c);
    }

    private void RemoveDestroyed()
    {
        foreach (var o in pendingDestroy) o.Parent?.RemoveChild(o);
        pendingDestroy.Clear();
        DropDestroyedObjects();
        foreach (var o in objects) byName.TryAdd(o.Name, o);
    }

    /// <summary>Takes every destroyed object off the lists, ends its sequences and tweens and tells its components.</summary>
    private void DropDestroyedObjects()
    {
        var gone = objects.FindAll(o => o.IsDestroyed);
        objects.RemoveAll(o => o.IsDestroyed);
        scripts.RemoveAll(s => s.Owner.IsDestroyed);
        updatables.RemoveAll(u => ((Component)u).Owner.IsDestroyed);
        touchables.RemoveAll(t => t.Owner.IsDestroyed);
        foreach (var o in gone)
            if (byName.TryGetValue(o.Name, out var named) && named == o) byName.Remove(o.Name);
        Sequences.DropDestroyed();
        Tweens.DropDestroyed();
        foreach (var o in gone)
            foreach (var c in o.Components) c.OnRemovedFromObject();
    }

    /// <summary>
    /// A scene lacks something a script needs: the handler stops there and the game goes on.
    /// Each distinct fault is logged once, so a fault hit every frame does not flood the log.
    /// </summary>
    internal void ReportSceneError(SceneContractException e)
    {
        SceneErrors++;
        if (reportedErrors.Add(e.Message)) Log.Warn("scene: " + e.Message);
    }

    private readonly HashSet<string> reportedErrors = new(StringComparer.Ordinal);

    /// <summary>Scene-building faults met so far.</summary>
    public int SceneErrors { get; private set; }

    /// <summary>The application went to the background (true) or came back (false).</summary>
    public void ApplicationPause(bool paused) => Input.Enqueue(new InputEvent(InputKind.AppPause, 0, default, paused ? "1" : "0"));

    public void ApplicationFocus(bool focused) => Input.Enqueue(new InputEvent(InputKind.AppFocus, 0, default, focused ? "1" : "0"));

    private bool quitDelivered;

    /// <summary>The application is about to end: every live script hears it once, whichever way the host closes.</summary>
    public void ApplicationQuit()
    {
        if (quitDelivered) return;
        quitDelivered = true;
        foreach (var s in scripts.ToArray())
            if (!s.Owner.IsDestroyed) s.CallQuit();
    }

    internal void DeliverPause(bool paused)
    {
        foreach (var s in scripts.ToArray())
            if (!s.Owner.IsDestroyed) s.CallPause(paused);
    }

    /// <summary>Whether the application has input focus, as the platform last reported; true until it says otherwise.</summary>
    public bool IsFocused { get; private set; } = true;

    internal void DeliverFocus(bool focused)
    {
        IsFocused = focused;
        foreach (var s in scripts.ToArray())
            if (!s.Owner.IsDestroyed) s.CallFocus(focused);
    }

    /// <summary>Creates an object in the loaded scene (or under a parent).</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name, parent);
        if (parent is { IsPersistent: true }) o.IsPersistent = true;
        objects.Add(o);
        byName.TryAdd(name, o);
        return o;
    }

    internal void OnComponentAdded(Component c)
    {
        if (c is IUpdatable u) updatables.Add(u);
        if (c is ITouchable t) touchables.Add(t);
        c.OnAddedToObject();
        if (c is not Script s) return;
        Messages.Prepare(s.GetType());
        scripts.Add(s);
        if (building) pendingAwake.Add(s);
        else Awaken(s);
    }

    private static void Awaken(Script s)
    {
        if (s.Awoken) return;
        s.Awoken = true;
        s.CallAwake();
    }

    private void ProcessPendingLoad()
    {
        if (pendingScene is not { } name) return;
        pendingScene = null;
        Unload();
        // A pause, and a slower pace, belong to the scene that made them: every scene starts at full speed.
        Time.TimeScale = 1;
        Time.Pace = 100;
        SceneName = name;
        ScenesLoaded++;
        building = true;
        try
        {
            sceneTable[name](new SceneBuilder(this));
        }
        finally
        {
            building = false;
        }
        var awake = pendingAwake.ToArray();
        pendingAwake.Clear();
        foreach (var s in awake)
        {
            try { Awaken(s); } catch (SceneContractException e) { ReportSceneError(e); }
        }
    }

    private void Unload()
    {
        foreach (var o in objects)
            if (!o.IsPersistent) o.IsDestroyed = true;
        foreach (var o in pendingDestroy) o.Parent?.RemoveChild(o);
        pendingDestroy.Clear();
        DropDestroyedObjects();
        byName.Clear();
        foreach (var o in objects) byName.TryAdd(o.Name, o);
        Input.Reset();
        // Garbage from the old scene is collected now, not during play.
        if (collectOnSceneLoad) CollectGarbage();
    }

    /// <summary>A full collection, at a moment when a pause cannot be felt (a scene change, quitting).</summary>
    public void CollectGarbage()
    {
#pragma warning disable RS0030 // the one place the game collects
        GC.Collect();
#pragma warning restore RS0030
    }

    /// <summary>The application ends: every object goes, the persistent ones too, and the store is flushed.</summary>
    public void Dispose()
    {
        foreach (var o in objects) o.IsDestroyed = true;
        DropDestroyedObjects();
        shutdown.Cancel();
        Prefs.Flush();
        Log.Dispose();
    }

    /// <summary>From a point of the 1280×720 layout (origin top left) to world coordinates.</summary>
    public static Vector2 LayoutToWorld(float x, float y) =>
        new((x - LayoutWidth / 2f) / PixelsPerUnit, (LayoutHeight / 2f - y) / PixelsPerUnit);

    public static Vector2 WorldToLayout(Vector3 p) =>
        new(p.X * PixelsPerUnit + LayoutWidth / 2f, LayoutHeight / 2f - p.Y * PixelsPerUnit);
}
