namespace Zorvane.Game.Services.LocalAds;

/// <summary>
/// An advert object of the local network: it is loaded for an ad unit, answers after the
/// network's latency on the network's worker thread (filled with a house promotion, or not), and
/// keeps the counts a maintainer reads in the state dump. Its notifications arrive on that worker
/// thread, so handlers must only set flags or call the network again.
/// </summary>
public abstract class LocalAd
{
    private int requests, loads, shows, closes;
    private volatile bool loaded;
    private volatile AdCreative? creative;
    private long generation;

    private protected LocalAd(LocalAdNetwork network, string? unitId)
    {
        Network = network;
        UnitId = unitId;
    }

    private protected LocalAdNetwork Network { get; }

    /// <summary>The unit of the latest load.</summary>
    public string? UnitId { get; private set; }

    /// <summary>What the log calls this advert.</summary>
    public abstract string Kind { get; }

    /// <summary>Loads asked of the network.</summary>
    public int Requests => Volatile.Read(ref requests);
    /// <summary>Loads that filled.</summary>
    public int Loads => Volatile.Read(ref loads);
    public int Shows => Volatile.Read(ref shows);
    public int Closes => Volatile.Read(ref closes);

    /// <summary>The promotion of the latest fill; null before the first.</summary>
    public AdCreative? Creative => creative;

    public bool IsLoaded() => loaded;

    public event Action? OnAdLoaded;
    /// <summary>With the reason, as the log says it.</summary>
    public event Action<string>? OnAdFailedToLoad;

    /// <summary>Asks the network for an advert of <paramref name="unitId"/>; a load still under way is replaced.</summary>
    private protected void Load(string unitId)
    {
        long ticket;
        lock (Sync)
        {
            UnitId = unitId;
            ticket = ++generation;
        }
        Interlocked.Increment(ref requests);
        Network.Answer(this, unitId, ticket);
    }

    /// <summary>The network's answer, on its worker thread; an answer to a replaced load is dropped.</summary>
    internal void Answered(long ticket, AdCreative? fill, string? failure)
    {
        lock (Sync)
        {
            if (ticket != generation) return;
            if (fill is not null)
            {
                creative = fill;
                loaded = true;
                loads++;
                if (ShowsOnLoad) shows++;
            }
        }
        if (fill is not null)
        {
            Network.Note($"ads: {Kind} {UnitId} filled with {fill.Title}");
            OnAdLoaded?.Invoke();
        }
        else
        {
            Network.Note($"ads: {Kind} {UnitId} not filled: {failure}");
            OnAdFailedToLoad?.Invoke(failure!);
        }
    }

    /// <summary>A banner that is not hidden appears the moment it fills.</summary>
    private protected virtual bool ShowsOnLoad => false;

    /// <summary>Held while a fill (worker thread) or a show or hide (main thread) changes the advert, so each is counted once.</summary>
    private protected readonly object Sync = new();

    /// <summary>Under <see cref="Sync"/>.</summary>
    private protected void CountShow() => shows++;

    /// <summary>Under <see cref="Sync"/>.</summary>
    private protected void CountClose() => closes++;

    /// <summary>A shown full-screen advert is used up; the next show needs a new load.</summary>
    private protected void Consume() => loaded = false;
}
