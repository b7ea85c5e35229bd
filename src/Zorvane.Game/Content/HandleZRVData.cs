using System.Text.Json;
using Zorvane.Engine;
using Zorvane.Game.Rules;

namespace Zorvane.Game.Content;

/// <summary>
/// The content feed, on "PersistantObject": once a launch, fetches the feed, parses it into the
/// grid, publishes it, then fetches the pictures it lists in three chains (statistics, house
/// adverts, videos), each from its last entry to its first, one picture at a time, and sets the
/// group's flag once entry 0 is in. Requests and decoding run off the main thread; these timed
/// sequences wait for them here, so only the main thread touches <see cref="GameConstants"/>.
/// </summary>
public sealed class HandleZRVData : GameScript, IDisposable
{
    public string? URL_ZRV_Data;
    public readonly string[,] ZRV_TempData = new string[FeedParser.MaxSections, FeedParser.MaxEntries];

    private ContentClient? client;
    private Uri? feed;
    private readonly Dictionary<string, string> stopped = new(StringComparer.Ordinal);

    public ContentState State { get; private set; }
    /// <summary>Why the body was rejected, when it was.</summary>
    public string? Rejection { get; private set; }
    /// <summary>Feed requests sent so far.</summary>
    public int Attempts => client?.FeedAttempts ?? 0;
    /// <summary>
    /// A feed request is on its way or its answer not yet read here, or a chain waits on its
    /// picture. The waits between feed attempts do not count.
    /// </summary>
    public bool Busy => picturesPending > 0 || (client?.Busy ?? false) || (feedRequest is { IsCompleted: true } && State == ContentState.Requesting);

    private Task<string>? feedRequest;

    private int picturesPending;

    private sealed record ImageChain(string Name, int PictureRow, int LinkRow, int? TitleRow,
        Func<GameConstants, Image?[]> Pictures, Func<GameConstants, string[]> Links, Action<GameConstants> SetLoaded, Func<HandleZRVData, int, IEnumerator<Wait>> Step);

    private static readonly ImageChain Stats = new("stats", FeedParser.StatsSection, 6, null,
        s => s.IMG_Stats, s => s.IMG_Stats_Link, s => s.IsImgStatsLoaded = true, (self, l) => self.LoadImgStatsArray(l));
    private static readonly ImageChain Ads = new("ads", FeedParser.AdsSection, 2, null,
        s => s.Game_Ads, s => s.Game_Ads_Link, s => s.IsGameAdsLoaded = true, (self, l) => self.LoadAdsArray(l));
    private static readonly ImageChain Videos = new("videos", 4, 5, FeedParser.VideosSection,
        s => s.Vid_Img, s => s.Vid_Link, s => s.IsVidLoaded = true, (self, l) => self.LoadVideoArray(l));

    protected override void Awake()
    {
        var settings = Runtime.Service<ContentFeed>();
        feed = settings?.Address;
        URL_ZRV_Data = feed?.AbsoluteUri;
        if (settings is null || feed is null) return;
        client = new ContentClient(settings.Limits, Runtime.Clock, Log, Runtime.ShuttingDown, settings.Seed);
        Runtime.ShuttingDown.Register(Dispose);
    }

    protected override void Start()
    {
        if (client is null)
        {
            Log.Info("content: no feed address; the screens keep their built-in content");
            return;
        }
        StartSequence(LoadZRVData());
    }

    /// <summary>The download: the feed until it arrives, then the parse, the publication and the picture chains.</summary>
    public IEnumerator<Wait> LoadZRVData()
    {
        State = ContentState.Requesting;
        Log.Info($"content: fetching the feed {URL_ZRV_Data}");
        var request = feedRequest = client!.FetchFeedAsync(feed!);
        yield return Wait.Until(() => request.IsCompleted);
        if (!request.IsCompletedSuccessfully)
        {
            // Only the end of the run cancels the feed, as the retries never give up; anything else is a fault of ours.
            if (request.IsFaulted) Log.Warn($"content: the feed download failed: {request.Exception?.InnerException}");
            State = ContentState.Off;
            yield break;
        }

        // Complete by now: reading the result waits for nothing.
        var parse = FeedParser.Parse(request.GetAwaiter().GetResult(), ZRV_TempData);
        if (parse.StatsCount is int stats) GameConstants.IMG_Stats_Length = stats;
        if (parse.AdsCount is int ads) GameConstants.Game_Ads_Length = ads;
        if (parse.VideoCount is int videos) GameConstants.Vid_Length = videos;
        if (!parse.Accepted)
        {
            State = ContentState.Rejected;
            Rejection = parse.Rejection;
            Log.Warn($"content: feed rejected: {parse.Rejection}; the screens keep their built-in content");
            yield break;
        }
        GameConstants.ZRV_Data = ZRV_TempData;
        State = ContentState.Published;
        Log.Info($"content: feed published: {parse.Sections} sections, {GameConstants.IMG_Stats_Length} statistics pictures, {GameConstants.Game_Ads_Length} house adverts, {GameConstants.Vid_Length} videos");
        StartSequence(LoadImgStatsArray(GameConstants.IMG_Stats_Length));
        StartSequence(LoadAdsArray(GameConstants.Game_Ads_Length));
        StartSequence(LoadVideoArray(GameConstants.Vid_Length));
    }

    public IEnumerator<Wait> LoadImgStatsArray(int l) => LoadStep(Stats, l);

    public IEnumerator<Wait> LoadAdsArray(int l) => LoadStep(Ads, l);

    public IEnumerator<Wait> LoadVideoArray(int l) => LoadStep(Videos, l);

    /// <summary>One step of a chain: fetches entry l − 1, stores it, then starts the step for the entries below it.</summary>
    private IEnumerator<Wait> LoadStep(ImageChain chain, int l)
    {
        var pictures = chain.Pictures(GameConstants);
        if (l > pictures.Length)
        {
            Stop(chain, $"{l} entries, more than the {pictures.Length} it holds");
            yield break;
        }
        l--;
        if (l < 0) yield break;
        var request = client!.FetchPictureAsync(feed!, ZRV_TempData[chain.PictureRow, l]);
        picturesPending++;
        yield return Wait.Until(() => request.IsCompleted);
        // The next step, started below in this same frame, counts itself in before anyone looks.
        picturesPending--;
        if (!request.IsCompletedSuccessfully)
        {
            Stop(chain, $"entry {l}: {request.Exception?.InnerException?.Message ?? "cancelled"}");
            yield break;
        }
        pictures[l] = request.GetAwaiter().GetResult();
        chain.Links(GameConstants)[l] = ZRV_TempData[chain.LinkRow, l] ?? "";
        if (chain.TitleRow is int titles) GameConstants.Vid_Title[l] = ZRV_TempData[titles, l] ?? "";
        if (chain == Stats) Log.Info("GameConstants.IMG_Stats [" + l + "]");
        if (l >= 1) StartSequence(chain.Step(this, l));
        else chain.SetLoaded(GameConstants);
    }

    private void Stop(ImageChain chain, string why)
    {
        stopped[chain.Name] = why;
        Log.Info($"content: the {chain.Name} pictures stopped at {why}; the group stays on its built-in content");
    }

    /// <summary>
    /// Which downloaded picture this is, by its group and its index in the group ("stats 3"), as
    /// the state dump names what a renderer shows; null for a picture that is not the feed's.
    /// </summary>
    public static string? PictureName(GameConstants state, Image picture)
    {
        foreach (var chain in (ImageChain[])[Stats, Ads, Videos])
        {
            int index = Array.IndexOf(chain.Pictures(state), picture);
            if (index >= 0) return chain.Name + " " + index;
        }
        return null;
    }

    /// <summary>The run is over: requests still on their way are dropped with the client.</summary>
    public void Dispose() => client?.Dispose();

    /// <summary>The feed's part of the state dump: where the download stands and what each group holds.</summary>
    public void WriteDump(Utf8JsonWriter json)
    {
        json.WriteStartObject("content");
        json.WriteString("address", URL_ZRV_Data);
        json.WriteString("state", State.ToString().ToLowerInvariant());
        json.WriteNumber("attempts", Attempts);
        json.WriteString("lastError", client?.LastError);
        json.WriteString("rejection", Rejection);
        WriteGroup(json, Stats, GameConstants.IMG_Stats_Length, GameConstants.IsImgStatsLoaded);
        WriteGroup(json, Ads, GameConstants.Game_Ads_Length, GameConstants.IsGameAdsLoaded);
        WriteGroup(json, Videos, GameConstants.Vid_Length, GameConstants.IsVidLoaded);
        json.WriteEndObject();
    }

    private void WriteGroup(Utf8JsonWriter json, ImageChain chain, int count, bool loaded)
    {
        var pictures = chain.Pictures(GameConstants);
        json.WriteStartObject(chain.Name);
        json.WriteNumber("count", count);
        json.WriteNumber("stored", pictures.Count(p => p is not null));
        json.WriteBoolean("loaded", loaded);
        json.WriteString("stopped", stopped.GetValueOrDefault(chain.Name));
        int listed = Math.Clamp(count, 0, pictures.Length);
        WriteTexts(json, "links", chain.Links(GameConstants), listed);
        if (chain.TitleRow is not null) WriteTexts(json, "titles", GameConstants.Vid_Title, listed);
        json.WriteEndObject();
    }

    private static void WriteTexts(Utf8JsonWriter json, string name, string[] texts, int count)
    {
        json.WriteStartArray(name);
        for (int i = 0; i < count; i++) json.WriteStringValue(texts[i]);
        json.WriteEndArray();
    }
}
