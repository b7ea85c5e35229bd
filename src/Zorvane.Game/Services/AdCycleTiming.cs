namespace Zorvane.Game.Services;

/// <summary>
/// The waits of a screen's ad cycle, in seconds of scaled time: the delay of the first cycle and
/// of every later one, the wait after a page turn (none where the screen turns no page), between
/// the notice and the request, after the interstitial request, and how long the notice shows.
/// </summary>
public sealed record AdCycleTiming(int FirstDelay, int LaterDelay, float? AfterPageTurn, float NoticeLead, float AfterInterstitial, float NoticeSeconds)
{
    /// <summary>The hub: notice at 18 s, interstitial at 19, notice at 39, rewarded video at 40, then every 42 s.</summary>
    public static AdCycleTiming ModeSelect { get; } = new(18, 20, null, 1, 20, 3);

    /// <summary>The video gallery: a page turn 2 s before each notice; requests at 18 and 39 s, then every 42 s.</summary>
    public static AdCycleTiming VideoGallery { get; } = new(15, 18, 2, 1, 18, 3);
}
