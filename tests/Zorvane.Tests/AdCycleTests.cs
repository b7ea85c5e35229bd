/*
 * Checks when the repeating advert cycle of the hub and gallery scenes puts up its notice and asks
 * for an advert. A Harness runs the scene on the game's clock, and the tests compare the notice
 * panel's active state and the two show-request counters of AdsManager with tables of expected
 * moments. The last test drives AdCycle through a small script of its own, so that page turns can
 * be timed as well. Clock and counters keep running through a test, so the moments to check must
 * come in rising order.
 */
using Zorvane.Engine;
using Zorvane.Game.Scenes;
using Zorvane.Game.Services;

namespace Zorvane.Tests;

public class AdCycleTests
{
    /// <summary>
    /// Both numbers are running totals, so a second interstitial shows up as 2 rather than as a new
    /// event.
    /// </summary>
    private static (int Interstitial, int Rewarded) Requests(Harness h)
    {
        var ads = h.Obj("PersistantObject").Require<AdsManager>();
        return (ads.InterstitialShowRequests, ads.RewardedShowRequests);
    }

    private static bool NoticeUp(Harness h) => h.Obj(ShowingAdPanel.Name).ActiveSelf;

    /// <summary>Runs to <paramref name="second"/> after the screen's first frame (frame 1).</summary>
    private static void RunTo(Harness h, double second) => h.Until(() => h.Runtime.Time.Elapsed >= second, (float)second + 1, $"second {second}");

    /// <summary>
    /// The two kinds take turns 21 seconds apart, so each kind comes back after 42: interstitials
    /// at 19, 61 and 103, rewarded videos at 40 and 82. A notice goes up one second before its
    /// request and comes down two seconds after it, as in 18, 19, 21. Rows lie about 0.1 s to
    /// either side of a change, which pins the moment down while leaving room for the length of a
    /// frame.
    /// </summary>
    [Fact]
    public void The_hub_gives_notice_at_18_asks_for_an_interstitial_at_19_and_a_rewarded_video_at_40_then_every_42_seconds()
    {
        using var h = new Harness(scene: "03_ModeSelectScreen");
        (double At, bool Notice, int Interstitial, int Rewarded)[] checks =
        [
            (17.9, false, 0, 0), (18.1, true, 0, 0), (18.9, true, 0, 0), (19.1, true, 1, 0), (20.9, true, 1, 0), (21.1, false, 1, 0),
            (38.9, false, 1, 0), (39.1, true, 1, 0), (40.1, true, 1, 1), (42.1, false, 1, 1),
            (59.9, false, 1, 1), (60.1, true, 1, 1), (61.1, true, 2, 1), (81.1, true, 2, 1), (82.1, true, 2, 2), (103.1, true, 3, 2),
        ];
        foreach (var (at, notice, interstitial, rewarded) in checks)
        {
            RunTo(h, at);
            // Comparing the three values as one tuple lets the failure message name the moment in
            // the table.
            Assert.True((notice, interstitial, rewarded) == (NoticeUp(h), Requests(h).Interstitial, Requests(h).Rewarded), $"at {at} s");
        }
    }

    /// <summary>
    /// The same rhythm as the hub's, one second earlier: requests at 18, 39, 60 and 81, with the
    /// notice up from a second before.
    /// </summary>
    [Fact]
    public void The_gallery_gives_notice_at_17_asks_for_an_interstitial_at_18_and_a_rewarded_video_at_39()
    {
        using var h = new Harness(scene: "07_VaelVideos");
        (double At, bool Notice, int Interstitial, int Rewarded)[] checks =
        [
            (16.9, false, 0, 0), (17.1, true, 0, 0), (17.9, true, 0, 0), (18.1, true, 1, 0), (20.1, false, 1, 0),
            (37.9, false, 1, 0), (38.1, true, 1, 0), (39.1, true, 1, 1), (59.1, true, 1, 1), (60.1, true, 2, 1), (81.1, true, 2, 2),
        ];
        foreach (var (at, notice, interstitial, rewarded) in checks)
        {
            RunTo(h, at);
            Assert.True((notice, interstitial, rewarded) == (NoticeUp(h), Requests(h).Interstitial, Requests(h).Rewarded), $"at {at} s");
        }
    }

    /// <summary>
    /// Ten seconds is well short of the first request at 19, and the 30 seconds in the match carry
    /// the clock past it, so a cycle that outlived its scene would be counted.
    /// </summary>
    [Fact]
    public void Leaving_the_hub_after_10_seconds_asks_for_nothing_and_the_next_visit_starts_afresh()
    {
        using var h = new Harness(scene: "03_ModeSelectScreen");
        RunTo(h, 10);
        h.Tap("Btn_Mode_1");
        h.ArriveThroughLoading("04_InGameScreen");
        h.Seconds(30);
        Assert.Equal((0, 0), Requests(h));

        h.Runtime.LoadSceneNow("03_ModeSelectScreen");
        // The clock runs on across scene loads, so the new visit is measured from here: the full
        // 18 seconds again, not the 8 left over from the first visit.
        double opened = h.Runtime.Time.Elapsed;
        h.Until(() => NoticeUp(h), 20, "the notice");
        Assert.InRange(h.Runtime.Time.Elapsed - opened, 17.9, 18.1);
    }

    /// <summary>
    /// The clock is stopped between the notice at 18 and the request at 19. About half a second of
    /// the wait is then left, which is why 0.6 s at normal speed is enough to bring the request.
    /// </summary>
    [Fact]
    public void At_time_scale_zero_the_cycle_and_its_notice_stand_still()
    {
        using var h = new Harness(scene: "03_ModeSelectScreen");
        RunTo(h, 18.5);
        Assert.True(NoticeUp(h));
        h.Runtime.Time.TimeScale = 0;
        h.Seconds(30);
        Assert.True(NoticeUp(h));
        Assert.Equal((0, 0), Requests(h));
        h.Runtime.Time.TimeScale = 1;
        h.Seconds(0.6f);
        Assert.Equal((1, 0), Requests(h));
    }

    /// <summary>A screen with pages, as the video gallery is, running its cycle through the shared seam.</summary>
    private sealed class PagedScreen : Script
    {
        /// <summary>
        /// Set by the object initialiser in the scene builder, before the script is attached, so
        /// the notice has its panel when the sequence starts.
        /// </summary>
        public SceneObject PanelShowingAd = null!;
        public readonly List<double> PageTurns = new();

        protected override void Start() => StartSequence(ShowAds(AdCycleTiming.VideoGallery.FirstDelay));

        /// <summary>
        /// The method passes itself on as a delegate that takes a delay, along with the notice and
        /// a page turn, so Cycle reaches the screen through callbacks alone.
        /// </summary>
        public IEnumerator<Wait> ShowAds(int del) =>
            AdCycle.Cycle(this, AdCycleTiming.VideoGallery, del, ShowAds, HandlePanelShowingAdsPanel, () => HandlePrevNext(1));

        public IEnumerator<Wait> HandlePanelShowingAdsPanel() => AdCycle.Notice(PanelShowingAd);

        /// <summary>
        /// Notes the time in place of turning a page; the step is ignored.
        /// </summary>
        public void HandlePrevNext(int step) => PageTurns.Add(Runtime.Time.Elapsed);
    }

    /// <summary>
    /// Turns are measured against requests: 15 to 18 is three seconds, the last of which is the
    /// notice's own lead over its request.
    /// </summary>
    [Fact]
    public void The_gallerys_timing_turns_a_page_two_seconds_before_each_notice()
    {
        using var h = new Harness(scene: null);
        PagedScreen screen = null!;
        h.Runtime.RegisterScene("paged", b => screen = b.Create("UICamera").Script(new PagedScreen { PanelShowingAd = ShowingAdPanel.Build(b) }));
        h.Runtime.LoadSceneNow("paged");
        double opened = h.Runtime.Time.Elapsed;
        var requests = new List<double>();
        int seen = 0;
        // The condition doubles as a sampler, noting the time whenever the total of requests
        // changes. It ends after 82 seconds, past the fourth request at 81 and before a fifth page
        // turn could fall at 99.
        h.Until(() =>
        {
            int now = Requests(h).Interstitial + Requests(h).Rewarded;
            if (now != seen) requests.Add(h.Runtime.Time.Elapsed - opened);
            seen = now;
            return h.Runtime.Time.Elapsed - opened > 82;
        }, 90);

        double[] turns = screen.PageTurns.Select(t => t - opened).ToArray();
        // Rounding to whole seconds absorbs the fraction of a frame by which an event can come
        // late.
        Assert.Equal([15, 36, 57, 78], turns.Select(t => Math.Round(t)).ToArray());
        Assert.Equal([18, 39, 60, 81], requests.Select(t => Math.Round(t)).ToArray());
    }
}
