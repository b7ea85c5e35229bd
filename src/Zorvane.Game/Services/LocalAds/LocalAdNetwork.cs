using Zorvane.Engine;

namespace Zorvane.Game.Services.LocalAds;

/// <summary>
/// Our own ad network for the desktop, standing in for a mobile SDK: it is initialised with an
/// application identifier, makes banner views, interstitials and one shared rewarded video, and
/// answers each load after a latency and with a fill rate from the settings. Like a real SDK it
/// answers on a worker thread of its own, so its notifications never arrive on the main thread.
/// Its adverts are house promotions of the studio's other games, drawn over the scene by
/// <see cref="AdNetworkView"/>. While a full-screen advert is up the game behind it is told it has
/// gone to the background and lost focus, as a phone's game is by an activity on top, and every
/// key goes to the advert.
///
/// Identifiers take the network's forms: an application is "pub-" + publisher number + "~" +
/// application number, an ad unit "pub-" + publisher number + "/" + unit number. A unit of another
/// publisher, or any load before <see cref="Initialize"/>, is not filled.
///
/// Latency runs on the game's unscaled clock, which in a window is the wall clock; headless runs,
/// which run frames faster than real time, see loads land at the same moments of play.
/// </summary>
public sealed class LocalAdNetwork : IDisposable
{
    /// <summary>The 1280×720 layout is taken as a landscape phone of 640×360 points: a point is two layout pixels.</summary>
    public const float LayoutPixelsPerPoint = 2f;

    private readonly Runtime runtime;
    private readonly AdSettings settings;
    private readonly GameRandom draw;
    private readonly object gate = new();
    private readonly List<Delivery> pending = new(32);
    private readonly AutoResetEvent wake = new(false);
    /// <summary>Started with the first load: a session that asks for no advert (a replay being verified) has no thread for them.</summary>
    private Thread? worker;
    private readonly List<BannerView> banners = new();
    private readonly Dictionary<string, InterstitialAd> interstitials = new(StringComparer.Ordinal);
    private readonly Func<string, bool> takeKey;
    private double now;
    private double nextDue = double.PositiveInfinity;
    private long sequence;
    private volatile bool stopping;
    private volatile string? publisher;
    private AdNetworkView? view;

    public LocalAdNetwork(Runtime runtime, AdSettings settings, int? seed)
    {
        this.runtime = runtime;
        this.settings = settings;
        draw = new GameRandom(seed);
        RewardBasedVideo = new RewardBasedVideoAd(this);
        takeKey = TakeKey;
    }

    public AdSettings Settings => settings;
    public bool IsInitialised => publisher is not null;
    public RewardBasedVideoAd RewardBasedVideo { get; }
    public IReadOnlyList<BannerView> Banners => banners;

    /// <summary>The full-screen advert covering the window, if any (main thread).</summary>
    public FullScreenAd? OnScreen { get; private set; }

    public void Initialize(string appId)
    {
        if (Publisher(appId, '~') is not { } owner)
        {
            runtime.Log.Warn($"ads: \"{appId}\" is not an application identifier of this network (pub-<number>~<number>); nothing will fill");
            return;
        }
        publisher = owner;
        EnsureView();
        runtime.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"ads: network initialised for {appId}, loads take {settings.LatencySeconds * 1000:0} ms and fill {settings.FillRate:0.##} of requests"));
    }

    /// <summary>A banner view for the unit; asked again for the same unit, the network hands back the view it made.</summary>
    public BannerView CreateBanner(string unitId, AdSize size, AdPosition position)
    {
        foreach (var b in banners)
            if (b.UnitId == unitId) return b;
        var banner = new BannerView(this, unitId, size, position);
        banners.Add(banner);
        EnsureView().AddBanner(banner);
        return banner;
    }

    /// <summary>The interstitial of the unit; one object a unit, reloaded after each show.</summary>
    public InterstitialAd CreateInterstitial(string unitId)
    {
        if (!interstitials.TryGetValue(unitId, out var ad)) interstitials[unitId] = ad = new InterstitialAd(this, unitId);
        // The view also keeps the network's clock, which every load needs.
        EnsureView();
        return ad;
    }

    /// <summary>Called once a frame on the main thread with the game's unscaled clock: loads that are due get answered.</summary>
    public void Advance(double unscaledSeconds)
    {
        Volatile.Write(ref now, unscaledSeconds);
        if (unscaledSeconds >= Volatile.Read(ref nextDue)) wake.Set();
    }

    /// <summary>
    /// Blocks until every answer and notification due by the clock so far has been delivered, or
    /// the timeout passes; false on timeout. For tests and tools that need the worker's state now.
    /// </summary>
    public bool WaitForDeliveries(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (gate)
        {
            while (delivering || (pending.Count > 0 && pending[0].Due <= now))
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                wake.Set();
                // The worker pulses after each delivery.
                Monitor.Wait(gate, left < TimeSpan.FromMilliseconds(50) ? left : TimeSpan.FromMilliseconds(50));
            }
            return true;
        }
    }

    private bool delivering;

    /// <summary>Schedules the answer to a load after the network's latency.</summary>
    internal void Answer(LocalAd ad, string unitId, long ticket) =>
        Schedule(settings.LatencySeconds, () =>
        {
            string? failure = UnitProblem(unitId);
            AdCreative? fill = null;
            if (failure is null)
            {
                lock (gate)
                {
                    if (draw.Between(0f, 1f) < settings.FillRate) fill = AdCreative.HousePromotions[draw.Range(0, AdCreative.HousePromotions.Length - 1)];
                    else failure = "no fill";
                }
            }
            ad.Answered(ticket, fill, failure);
        });

    private string? UnitProblem(string unitId)
    {
        if (publisher is not { } owner) return "the network is not initialised";
        if (Publisher(unitId, '/') is not { } unitOwner) return "not an ad unit of this network (pub-<number>/<number>)";
        return unitOwner == owner ? null : "the unit belongs to another publisher";
    }

    /// <summary>The publisher part of "pub-N" + separator + "M", or null when the text has another form.</summary>
    private static string? Publisher(string id, char separator)
    {
        int cut = id.IndexOf(separator);
        if (cut < 0 || !id.StartsWith("pub-", StringComparison.Ordinal)) return null;
        var owner = id.AsSpan(4, cut - 4);
        var number = id.AsSpan(cut + 1);
        static bool digits(ReadOnlySpan<char> s) => s.Length > 0 && !s.ContainsAnyExceptInRange('0', '9');
        return digits(owner) && digits(number) ? id[..cut] : null;
    }

    /// <summary>Covers the window with the advert (main thread).</summary>
    internal void Present(FullScreenAd ad)
    {
        if (OnScreen is { } up)
        {
            Note($"ads: {ad.Kind} not shown: the {up.Kind} still covers the screen");
            return;
        }
        if (!ad.BeginShow())
        {
            Note($"ads: {ad.Kind} not shown: none is loaded");
            return;
        }
        OnScreen = ad;
        EnsureView().Present(ad);
        runtime.Input.KeyCapture = takeKey;
        runtime.ApplicationPause(true);
        runtime.ApplicationFocus(false);
        Schedule(0, ad.RaiseOpening);
    }

    /// <summary>The player closed the full-screen advert (main thread).</summary>
    internal void Dismiss()
    {
        if (OnScreen is not { } ad) return;
        OnScreen = null;
        ad.EndShow();
        view?.Dismiss();
        runtime.Input.KeyCapture = null;
        runtime.ApplicationFocus(true);
        runtime.ApplicationPause(false);
        Schedule(0, ad.RaiseClosed);
    }

    /// <summary>The rewarded video ran its whole length (main thread).</summary>
    internal void Rewarded(RewardBasedVideoAd video)
    {
        Note($"ads: rewarded video watched to the end: {RewardBasedVideoAd.Reward.Amount} {RewardBasedVideoAd.Reward.Type}");
        Schedule(0, video.RaiseRewarded);
    }

    /// <summary>The player tapped a promotion: its page opens, as an advert's click leaves the game.</summary>
    internal void Clicked(AdCreative creative, FullScreenAd? fullScreen)
    {
        runtime.OpenLink(creative.Link);
        if (fullScreen is not null) Schedule(0, fullScreen.RaiseLeftApplication);
    }

    /// <summary>Escape closes the advert on top; every other key goes nowhere while it is up.</summary>
    private bool TakeKey(string key)
    {
        if (key == InputRouter.BackKey) Dismiss();
        return true;
    }

    /// <summary>A log line from any thread, written by the main thread.</summary>
    internal void Note(string line) => runtime.Post(() => runtime.Log.Info(line));

    private AdNetworkView EnsureView()
    {
        if (view is not null) return view;
        var o = runtime.CreateObject(AdNetworkView.ObjectName);
        runtime.KeepAcrossLoads(o);
        view = o.Add(new AdNetworkView(this));
        return view;
    }

    private void Schedule(double delay, Action work)
    {
        bool due;
        lock (gate)
        {
            if (worker is null)
            {
                worker = new Thread(Deliver) { IsBackground = true, Name = "local ad network" };
                worker.Start();
            }
            var d = new Delivery(now + delay, ++sequence, work);
            int at = pending.Count;
            while (at > 0 && pending[at - 1].Due > d.Due) at--;
            pending.Insert(at, d);
            nextDue = pending[0].Due;
            due = nextDue <= now;
        }
        if (due) wake.Set();
    }

    private void Deliver()
    {
        while (!stopping)
        {
            Action? work = null;
            lock (gate)
            {
                if (pending.Count > 0 && pending[0].Due <= now)
                {
                    work = pending[0].Work;
                    pending.RemoveAt(0);
                    delivering = true;
                }
                nextDue = pending.Count > 0 ? pending[0].Due : double.PositiveInfinity;
            }
            if (work is null)
            {
                wake.WaitOne(TimeSpan.FromMilliseconds(250));
                continue;
            }
            try
            {
                work();
            }
            catch (Exception e)
            {
                // A subscriber's fault must not end the network's thread (and with it the process).
                Note($"ads: a notification handler failed: {e.GetType().Name}: {e.Message}");
            }
            finally
            {
                lock (gate)
                {
                    delivering = false;
                    Monitor.PulseAll(gate);
                }
            }
        }
    }

    public void Dispose()
    {
        stopping = true;
        wake.Set();
        // A worker that is still inside a handler keeps its event; it ends by itself at the next wait.
        Thread? started;
        lock (gate) started = worker;
        if (started is null || started.Join(TimeSpan.FromSeconds(2))) wake.Dispose();
    }

    private readonly record struct Delivery(double Due, long Sequence, Action Work);
}
