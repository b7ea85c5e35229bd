/*
 * Checks the game's adverts at two levels. Most tests run the whole game in a Harness, send
 * messages to the persistent object that holds the AdsManager, advance frames and look at what is
 * in view. The last few drive a LocalAdNetwork directly: initialise it, create an advert, load it,
 * advance the clock and wait for deliveries. Load results arrive on the network's own thread, so a
 * test must settle or wait before it reads them. Counts of requests, loads, shows and closes
 * reveal repeats that the screen alone would not.
 */
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Game.Rules;
using Zorvane.Game.Services;
using Zorvane.Game.Services.LocalAds;
using Zorvane.Match;

namespace Zorvane.Tests;

public class AdsTests
{
    /// <summary>Every load answers at once and fills.</summary>
    private static readonly AdSettings AlwaysFill = new(0, 1);

    private static AdsManager Ads(Harness h) => h.Obj("PersistantObject").Require<AdsManager>();

    private static void Send(Harness h, string message) => h.Obj("PersistantObject").SendMessage(message);

    /// <summary>
    /// A full-screen advert counts as up while its close button is in view, so banners do not make
    /// this true.
    /// </summary>
    private static bool CoversScreen(Harness h) => InputRouter.InView(h.Obj(AdNetworkView.CloseButtonName));

    [Fact]
    public void Start_up_requests_four_adverts_and_only_the_top_banner_appears_on_the_splash()
    {
        // Without a scene the harness begins at the splash, where the top banner is expected.
        using var h = new Harness(scene: null, ads: AlwaysFill);
        h.SettleAds();
        var ads = Ads(h);

        Assert.True(ads.bannerAd!.IsVisible);
        Assert.Equal(AdPosition.Top, ads.bannerAd.Position);
        Assert.True(ads.nativeBannerAd!.IsLoaded());
        Assert.False(ads.nativeBannerAd.IsVisible);
        Assert.True(ads.interstitialAd!.IsLoaded());
        Assert.True(ads.rewardBasedVideoAd!.IsLoaded());
        // One request and one load apiece shows that start-up asks once and that nothing reloads
        // before being shown.
        foreach (LocalAd ad in new LocalAd[] { ads.bannerAd, ads.nativeBannerAd, ads.interstitialAd, ads.rewardBasedVideoAd })
            Assert.Equal((1, 1), (ad.Requests, ad.Loads));
        Assert.False(CoversScreen(h));
        // The banner is drawn at the top centre, 320 × 50 points at two layout pixels a point.
        var back = h.Obj("Ad_Banner_1_Back");
        Assert.True(InputRouter.InView(back));
        // 320 × 50 points at two pixels a point is 640 × 100 pixels, divided by PixelsPerUnit to
        // give world units.
        Assert.Equal(new Vector2(640, 100) / Runtime.PixelsPerUnit, back.Require<SpriteRenderer>().Size);
        // The position is the banner's centre, so with its top on the screen's edge it lies half
        // of its 100 pixels below.
        Assert.Equal(Runtime.HalfHeight - 50 / Runtime.PixelsPerUnit, back.Position.Y, 3);
    }

    [Fact]
    public void A_show_before_anything_has_loaded_only_asks_for_another_load()
    {
        // A load takes 30 seconds here, so none can have finished when the shows are asked for.
        using var h = new Harness(ads: new AdSettings(30, 1));
        Send(h, "ShowInterstitialAd");
        Send(h, "ShowInterstitialAd");
        Send(h, "ShowRewardedAd");
        h.SettleAds();

        var ads = Ads(h);
        // The request made at start-up plus one for each failed show: 1 + 2 for the interstitial
        // and 1 + 1 for the rewarded video.
        Assert.Equal(3, ads.interstitialAd!.Requests);
        Assert.Equal(2, ads.rewardBasedVideoAd!.Requests);
        Assert.Equal(0, ads.interstitialAd.Shows + ads.rewardBasedVideoAd.Shows);
        Assert.False(CoversScreen(h));
        // Only the latest of the loads under way answers.
        h.Seconds(31);
        h.SettleAds();
        // Three requests end in one load, because a newer request replaces the one still under
        // way.
        Assert.Equal(1, ads.interstitialAd.Loads);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_rewarded_video_raises_the_reward_once_when_watched_to_the_end_and_is_reloaded_either_way(bool watched)
    {
        using var h = new Harness(scene: "03_ModeSelectScreen", ads: AlwaysFill);
        h.SettleAds();
        int raised = 0;
        // The handler is kept in a variable so that the finally block takes off the same delegate
        // it added, even when an assertion fails.
        AdsManager.CheckForRewards count = () => raised++;
        Ads(h).OnUserRewarded += count;
        try
        {
            Send(h, "ShowRewardedAd");
            h.Frames(1);
            Assert.True(CoversScreen(h));
            Assert.Equal("Reward in 5 s", h.Text("Txt_Ad_Countdown"));
            var view = h.Obj(AdNetworkView.ObjectName).Require<AdNetworkView>();
            if (watched)
            {
                // The countdown starts at 5 seconds, so a limit of 6 leaves room for the whole
                // video.
                h.Until(() => view.RewardSecondsLeft <= 0, 6, "the end of the video");
                // The reward is reported on the network's thread. Waiting here makes the flag
                // certain to be set, while no frame has yet run to raise the event.
                Assert.True(h.Session.Ads.WaitForDeliveries(TimeSpan.FromSeconds(10)));
                // The network's thread has set the flag; the next frame raises it.
                Assert.Equal(0, raised);
                Assert.True(Ads(h).IsRewarded);
                h.Frames(1);
                Assert.Equal(1, raised);
                Assert.Equal("Reward earned: close to collect", h.Text("Txt_Ad_Countdown"));
            }
            else
            {
                // Two of the five seconds are too few to earn the reward.
                h.Seconds(2);
            }
            h.Key("Escape");
            h.SettleAds();
            // Waits longer than a whole video after closing, so that a late or repeated reward
            // would show in the counts below.
            h.Seconds(6);

            var video = Ads(h).rewardBasedVideoAd!;
            Assert.Equal(watched ? 1 : 0, raised);
            Assert.Equal(watched ? 1 : 0, Ads(h).RewardsRaised);
            Assert.False(CoversScreen(h));
            Assert.Equal((1, 1), (video.Shows, video.Closes));
            // One request from start-up and one made after closing, whether or not the reward was
            // earned.
            Assert.Equal(2, video.Requests);
            Assert.True(video.IsLoaded());
        }
        finally
        {
            Ads(h).OnUserRewarded -= count;
        }
    }

    [Fact]
    public void A_full_screen_advert_pauses_a_running_match_and_takes_every_key_until_it_is_closed()
    {
        using var h = new Harness(ads: AlwaysFill);
        h.StartMatch();
        h.SettleAds();
        // Taken before the advert opens, to show afterwards that no input reached the match.
        int balls = h.Game.currBalls;
        Send(h, "ShowInterstitialAd");
        h.Frames(2);

        // The match behind went to the background, as under an activity on a phone.
        Assert.True(h.GameConstants.IsGamePaused);
        Assert.Equal(0, h.Runtime.Time.TimeScale);
        Assert.False(h.Runtime.IsFocused);
        // A key and a tap are both tried, since the advert has to stop either way of reaching the
        // match behind it.
        h.Key("D1");
        h.Tap("PR_2");
        Assert.Equal(balls, h.Game.currBalls);
        Assert.True(CoversScreen(h));

        // Escape closes the advert and nothing else: the match stays paused for the player to resume.
        h.Key("Escape");
        Assert.False(CoversScreen(h));
        // A frame is run after closing so that a resume on regaining focus would be caught: focus
        // is back, yet the match must still be paused.
        h.Frames(1);
        Assert.True(h.GameConstants.IsGamePaused);
        Assert.True(h.Runtime.IsFocused);
        h.SettleAds();
        var ad = Ads(h).interstitialAd!;
        // Shown once and closed once. The second request is the reload that follows the close.
        Assert.Equal((1, 1, 2), (ad.Shows, ad.Closes, ad.Requests));
        Assert.Equal(0, h.SceneErrors);
    }

    [Fact]
    public void The_close_button_closes_it_and_a_second_full_screen_advert_waits_its_turn()
    {
        using var h = new Harness(scene: "03_ModeSelectScreen", ads: AlwaysFill);
        h.SettleAds();
        // Both are asked for before a frame runs. The first takes the screen, and the second is
        // neither shown over it nor used up: it has no shows and stays loaded.
        Send(h, "ShowInterstitialAd");
        Send(h, "ShowRewardedAd");
        h.Frames(1);
        var ads = Ads(h);
        Assert.Equal((1, 0), (ads.interstitialAd!.Shows, ads.rewardBasedVideoAd!.Shows));
        Assert.True(ads.rewardBasedVideoAd.IsLoaded());

        h.Tap(AdNetworkView.CloseButtonName);
        Assert.False(CoversScreen(h));
        // Asked for again now that the screen is free, the video can be shown.
        Send(h, "ShowRewardedAd");
        h.Frames(1);
        Assert.True(ads.rewardBasedVideoAd.IsShowing);
    }

    [Fact]
    public void A_banner_takes_the_touches_on_itself_only()
    {
        using var h = new Harness(scene: "03_ModeSelectScreen", ads: AlwaysFill);
        h.SettleAds();

        // Tapping the banner must open one link, the one its current creative carries.
        h.Tap("Ad_Banner_1_Back");
        var link = Assert.Single(h.Platform.OpenedLinks);
        Assert.Equal(Ads(h).bannerAd!.Creative!.Link, link.AbsoluteUri);
        Assert.StartsWith("https://play.google.com/store/apps/details?id=com.zorvanestudio.", link.AbsoluteUri);

        // With the banner still up, a button elsewhere must work as usual and start a Classic
        // match.
        h.Tap("Btn_Mode_1");
        h.ArriveThroughLoading("04_InGameScreen");
        Assert.Equal(GameMode.Classic, h.GameConstants.currMode);
    }

    [Fact]
    public void The_medium_rectangle_shows_in_the_middle_while_the_loading_screen_is_up()
    {
        using var h = new Harness(scene: "03_ModeSelectScreen", ads: AlwaysFill);
        h.SettleAds();
        var rectangle = Ads(h).nativeBannerAd!;
        Assert.False(rectangle.IsVisible);

        h.Tap("Btn_Mode_1");
        h.Until(() => h.Runtime.SceneName == "08_LoadingScreen", 2, "the loading screen");
        Assert.True(rectangle.IsVisible);
        // Zero is the vertical middle of the screen, since the layout measures up and down from
        // its centre.
        Assert.Equal(0, h.Obj("Ad_Banner_2_Back").Position.Y, 3);
        Assert.True(h.Obj("Ad_Banner_2_Back").Position.Z < h.Obj("ProgBar").Position.Z);

        h.Until(() => h.Runtime.SceneName == "04_InGameScreen", 10, "the match");
        Assert.False(rectangle.IsVisible);
        // Shown once for the loading screen and hidden once with the match, with no second show in
        // between.
        Assert.Equal((1, 1), (rectangle.Shows, rectangle.Closes));
        // Hidden, the rectangle takes no touches: the tutorial under it answers.
        h.Tap("Btn_Skip");
        Assert.True(h.GameConstants.IsGameStarted);
    }

    [Fact]
    public void The_banner_shows_on_the_splash_is_hidden_on_the_quotes_and_back_on_the_intro_and_their_events_are_logged_in_order()
    {
        using var h = new Harness(scene: null, ads: AlwaysFill);
        h.SettleAds();
        var banner = Ads(h).bannerAd!;
        Assert.True(banner.IsVisible);

        h.Until(() => h.Runtime.SceneName == "05_QuotesScreen", 7, "the quotes");
        // The scene's name changes before its effect on the banner can be relied on, so a frame is
        // run first.
        h.Frames(1);
        Assert.False(banner.IsVisible);
        Assert.False(Ads(h).nativeBannerAd!.IsVisible);
        h.Until(() => h.Runtime.SceneName == "02_IntroScreen", 70, "the intro");
        h.Frames(1);
        Assert.True(banner.IsVisible);

        // Analytics answers a check in the background. The log is read only after that has
        // finished, with up to ten seconds allowed, or the file might not yet hold the events.
        var check = h.Obj("PersistantObject").Require<FirebaseManager>().Checked;
        Assert.True(SpinWait.SpinUntil(() => check.IsCompleted, TimeSpan.FromSeconds(10)), "the analytics check did not answer");
        // The log holds one JSON object a line, so the order of lines is the order of events. The
        // comparison is exact: an extra event, such as one for the splash, would fail it.
        var events = File.ReadAllLines(Path.Combine(h.DataDir, LocalAnalytics.FileName))
            .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("event").GetString());
        Assert.Equal(["ZRV_QUOTES", "ZRV_INTRO"], events);
    }

    [Fact]
    public void The_focus_passes_over_the_banner_and_a_full_screen_advert_takes_it_on_its_close_button_and_gives_it_back()
    {
        using var h = new Harness(scene: "03_ModeSelectScreen", ads: AlwaysFill);
        h.SettleAds();
        Assert.True(InputRouter.InView(h.Obj("Ad_Banner_1_Back")));
        // Asks afresh at each call, and gives null when nothing has the focus.
        string? Focused() => h.Runtime.Input.Focus.Focused?.Owner.Name;

        var visited = new List<string?>();
        for (int i = 0; i < 30; i++)
        {
            h.Key("Tab");
            visited.Add(Focused());
        }
        // Finding Btn_Share shows that Tab really moves through the buttons. Without it, the check
        // that the banner is missing would pass even if the focus never moved.
        Assert.Contains("Btn_Share", visited);
        Assert.DoesNotContain("Ad_Banner_1_Back", visited);
        // An arrow from the top row's button beside the banner jumps it too.
        while (Focused() != "Btn_Maker") h.Key("Tab");
        h.Key("Right");
        string? before = Focused();
        Assert.NotNull(before);
        Assert.NotEqual("Ad_Banner_1_Back", before);

        Send(h, "ShowInterstitialAd");
        h.Frames(1);
        Assert.True(CoversScreen(h));
        Assert.Equal(AdNetworkView.CloseButtonName, Focused());
        // Enter presses the focused close button, after which the focus must return to where it
        // was before the advert.
        h.Key("Enter");
        Assert.False(CoversScreen(h));
        Assert.Equal(before, Focused());
    }

    // the button that opens the panel, the panel's close button
    [Theory]
    [InlineData("Btn_LB", "Btn_GS_Close")]
    [InlineData("Btn_Settings", "Btn_Settings_Close")]
    public void An_advert_that_comes_due_while_a_panel_is_open_waits_for_it_to_close_and_leaves_it_its_focus(string opener, string close)
    {
        using var h = new Harness(scene: "03_ModeSelectScreen", ads: AlwaysFill);
        h.SettleAds();
        string? Focused() => h.Runtime.Input.Focus.Focused?.Owner.Name;
        h.Tap(opener);
        h.Frames(1);
        Assert.Equal(close, Focused());

        // The hub's cycle asks for its interstitial at 19 s, as ever; the advert waits.
        h.Until(() => Ads(h).InterstitialShowRequests == 1, 25, "the cycle's interstitial");
        h.Seconds(3);
        Assert.False(CoversScreen(h));
        Assert.Equal(close, Focused());
        Assert.Equal(0, Ads(h).interstitialAd!.Shows);

        // Escape goes to the open panel. Once that is closed, the waiting advert appears on the
        // next frame without being asked for again, so the request count below stays at 1.
        h.Key("Escape");
        h.Frames(1);
        Assert.True(CoversScreen(h));
        Assert.Equal(AdNetworkView.CloseButtonName, Focused());
        Assert.Equal(1, Ads(h).interstitialAd!.Shows);
        Assert.Equal((1, 0), (Ads(h).InterstitialShowRequests, Ads(h).RewardedShowRequests));
    }

    [Fact]
    public void Hiding_and_showing_the_top_banner_follows_the_messages()
    {
        using var h = new Harness(scene: "03_ModeSelectScreen", ads: AlwaysFill);
        h.SettleAds();
        var services = h.Obj("PersistantObject");
        var banner = Ads(h).bannerAd!;

        services.SendMessage("ShowHideBanner", false);
        h.Frames(1);
        Assert.False(banner.IsVisible);
        Assert.False(InputRouter.InView(h.Obj("Ad_Banner_1_Back")));
        services.SendMessage("ShowHideBanner", true);
        h.Frames(1);
        Assert.True(InputRouter.InView(h.Obj("Ad_Banner_1_Back")));
        // Two shows, at start-up and by the second message, and one close by the first.
        Assert.Equal((2, 1), (banner.Shows, banner.Closes));
    }

    /// <summary>
    /// Each row holds an app id, a unit id and either "filled" or the start of the failure reason.
    /// An app id needs a tilde with something after it: "pub-111/222" and "pub-111~" both leave the
    /// network uninitialised. A unit must carry the same publisher before its slash, so pub-999/333
    /// does not fill for pub-111~222.
    /// </summary>
    public static TheoryData<string, string, string> Identifiers => new()
    {
        { "pub-111~222", "pub-111/333", "filled" },
        { "pub-111~222", "pub-999/333", "the unit belongs to another publisher" },
        { "pub-111~222", "ca-app-pub-111/333", "not an ad unit of this network" },
        { "pub-111/222", "pub-111/333", "the network is not initialised" },
        { "pub-111~", "pub-111/333", "the network is not initialised" },
    };

    [Theory]
    [MemberData(nameof(Identifiers))]
    public void Only_units_of_the_initialised_publisher_fill(string appId, string unit, string outcome)
    {
        var runtime = new Runtime();
        using var network = new LocalAdNetwork(runtime, AlwaysFill, seed: 1);
        runtime.Log.Captured = new List<string>();
        network.Initialize(appId);
        var ad = network.CreateInterstitial(unit);
        string? failure = null;
        ad.OnAdFailedToLoad += reason => failure = reason;
        ad.LoadAd();
        // With no latency the load is due at once, so advancing by nothing is enough to have it
        // answered.
        network.Advance(0);
        // The failure handler runs on the network's thread, so the reason may be read only after
        // the deliveries are done.
        Assert.True(network.WaitForDeliveries(TimeSpan.FromSeconds(10)));

        Assert.Equal(outcome == "filled", ad.IsLoaded());
        if (outcome != "filled") Assert.StartsWith(outcome, failure);
        runtime.Dispose();
    }

    [Fact]
    public void Loads_answer_after_the_latency_on_the_games_clock_and_on_the_networks_own_thread()
    {
        var runtime = new Runtime();
        using var network = new LocalAdNetwork(runtime, new AdSettings(0.3, 1), seed: 1);
        network.Initialize("pub-1~2");
        var ad = network.CreateInterstitial("pub-1/3");
        // Stays at -1 unless the event is raised, as the last check needs.
        int loadedOn = -1;
        ad.OnAdLoaded += () => loadedOn = Environment.CurrentManagedThreadId;
        ad.LoadAd();

        // 0.29 falls just short of the 0.3 seconds of latency, so nothing may be loaded yet. The
        // next advance passes it.
        network.Advance(0.29);
        Assert.True(network.WaitForDeliveries(TimeSpan.FromSeconds(10)));
        Assert.False(ad.IsLoaded());
        network.Advance(0.31);
        Assert.True(network.WaitForDeliveries(TimeSpan.FromSeconds(10)));
        Assert.True(ad.IsLoaded());
        Assert.NotEqual(Environment.CurrentManagedThreadId, loadedOn);
        // The check above would also pass on the untouched -1, so this one proves that the event
        // was raised at all.
        Assert.NotEqual(-1, loadedOn);
        runtime.Dispose();
    }

    [Fact]
    public void The_fill_rate_holds_over_many_loads()
    {
        var runtime = new Runtime();
        // A quarter of 400 loads is 100, and the range allows 30 either side. The fixed seed makes
        // the draws repeatable from run to run.
        using var network = new LocalAdNetwork(runtime, new AdSettings(0, 0.25), seed: 7);
        network.Initialize("pub-1~2");
        var ad = network.CreateInterstitial("pub-1/3");
        for (int i = 0; i < 400; i++)
        {
            ad.LoadAd();
            network.Advance(0);
            // Each load is answered before the next is asked for, since a newer request would
            // replace one still under way and the total would fall.
            Assert.True(network.WaitForDeliveries(TimeSpan.FromSeconds(10)));
        }
        Assert.Equal(400, ad.Requests);
        Assert.InRange(ad.Loads, 70, 130);
        runtime.Dispose();
    }

    [Fact]
    public void A_bot_closes_the_adverts_and_still_plays_a_whole_World_Cup()
    {
        using var h = new Harness(scene: null, mode: 3, seed: 11, autoPlay: true, ads: AlwaysFill);
        int won = h.GameConstants.TotalWCWon;
        // Waits for the count of wins to rise above its starting value, so cups won earlier do not
        // end the run.
        h.Until(() => h.GameConstants.TotalWCWon > won, 1500, "the World Cup won");
        var ads = Ads(h);
        Assert.True(ads.interstitialAd!.Shows + ads.rewardBasedVideoAd!.Shows >= 9);
        // Every interstitial shown was closed again, so none was left blocking the bot's play.
        Assert.Equal(ads.interstitialAd.Shows, ads.interstitialAd.Closes);
        Assert.Equal(0, h.SceneErrors);
    }
}
