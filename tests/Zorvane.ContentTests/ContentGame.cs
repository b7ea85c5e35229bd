using System.Text.Json;
using Zorvane.Engine;
using Zorvane.Game.Content;
using Zorvane.Game.Host;
using Zorvane.Game.Rules;

namespace Zorvane.ContentTests;

/// <summary>
/// A headless launch of the game on a feed address. Frames run flat out, except while the feed
/// waits on a request, when each takes its real length, as in a headless run of the program.
/// </summary>
public sealed class ContentGame : IDisposable
{
    private readonly DirectoryInfo data = Directory.CreateTempSubdirectory("zorvane-content-");

    public ContentGame(Uri feed, string? scene = "03_ModeSelectScreen", ContentLimits? limits = null, int seed = 1)
    {
        Session = new GameSession(new SessionOptions { DataDir = data.FullName, Seed = seed, StartScene = scene, ContentUrl = feed, ContentLimits = limits });
        Runtime.Log.Captured = new List<string>();
    }

    public GameSession Session { get; }
    public Runtime Runtime => Session.Runtime;
    public GameConstants GameConstants => Session.GameConstants;
    public HandleZRVData Feed => Runtime.Require("PersistantObject").Require<HandleZRVData>();
    /// <summary>The most frames in a row that ran while one request was on its way.</summary>
    public int LongestFetch { get; private set; }
    private int fetchRun;

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    public void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds * 60));

    private void Frame()
    {
        bool fetching = Session.FetchingContent;
        Session.Step();
        fetchRun = fetching ? fetchRun + 1 : 0;
        LongestFetch = Math.Max(LongestFetch, fetchRun);
        if (fetching) Thread.Sleep(TimeSpan.FromSeconds(GameSession.FixedStep));
    }

    public void Until(Func<bool> condition, float maxSeconds, string what)
    {
        for (int i = 0; i < maxSeconds * 60; i++)
        {
            if (condition()) return;
            Frame();
        }
        Assert.Fail($"not reached within {maxSeconds} s of game time: {what}; the log:\n{string.Join('\n', Runtime.Log.Captured!.TakeLast(20))}");
    }

    /// <summary>Until the feed is published or rejected and no picture is on its way.</summary>
    public void Settle(float maxSeconds = 30) =>
        Until(() => Feed.State is ContentState.Published or ContentState.Rejected && !Feed.Busy, maxSeconds, "the feed and its pictures");

    public JsonElement Dump() => JsonDocument.Parse(StateDump.ToJson(Runtime)).RootElement.GetProperty("content");

    public bool AnyFlag => GameConstants.IsImgStatsLoaded || GameConstants.IsGameAdsLoaded || GameConstants.IsVidLoaded;

    public void Dispose()
    {
        Session.Dispose();
        try { data.Delete(recursive: true); } catch (IOException) { }
    }
}
