/*
 * Drives the plug-in demo scene by its buttons and checks the coins, the layer's own adverts and
 * the delivery of rewards. Each test runs one frame so that the adverts are requested, then
 * SettleAds lets the answers arrive before a button is tapped. A reward is first noted on
 * AdsManager and raised as an event in a later frame, and the last test changes the scene in
 * between.
 */
using Zorvane.Engine;
using Zorvane.Game.Services;
using Zorvane.Game.Services.LocalAds;

namespace Zorvane.Tests;

public class PluginDemoTests
{
    private static readonly AdSettings AlwaysFill = new(0, 1);

    private static AdsManager Ads(Harness h) => h.Obj("PersistantObject").Require<AdsManager>();

    /// <summary>
    /// With toTheEnd false the video is closed while reward seconds are left, so no reward is due.
    /// SettleAds runs on both sides of the close so that the network's reports have arrived when
    /// the caller reads the coins.
    /// </summary>
    private static void WatchRewardedVideo(Harness h, bool toTheEnd = true)
    {
        h.Tap("Btn_Rewarded");
        Assert.True(Ads(h).rewardBasedVideoAd!.IsShowing);
        var view = h.Obj(AdNetworkView.ObjectName).Require<AdNetworkView>();
        if (toTheEnd) h.Until(() => view.RewardSecondsLeft <= 0, 6, "the end of the video");
        h.SettleAds();
        h.Tap(AdNetworkView.CloseButtonName);
        h.SettleAds();
    }

    [Fact]
    public void The_demo_counts_200_then_300_after_two_rewarded_videos_and_nothing_for_one_closed_early()
    {
        using var h = new Harness(scene: "09_PluginDemo", ads: AlwaysFill);
        // The layer asks for its adverts on the screen's first frame.
        h.Frames(1);
        h.SettleAds();
        Assert.Equal("Coins : 100", h.Text("TxtCoins"));

        WatchRewardedVideo(h);
        Assert.Equal("Coins : 200", h.Text("TxtCoins"));
        WatchRewardedVideo(h, toTheEnd: false);
        Assert.Equal("Coins : 200", h.Text("TxtCoins"));
        WatchRewardedVideo(h);
        Assert.Equal("Coins : 300", h.Text("TxtCoins"));
        Assert.Equal(2, Ads(h).RewardsRaised);
        Assert.Equal(0, h.SceneErrors);
    }

    [Fact]
    public void The_buttons_reach_the_outside_layer_which_shows_its_own_banner_and_interstitial()
    {
        using var h = new Harness(scene: "09_PluginDemo", ads: AlwaysFill);
        // The layer asks for its adverts on the screen's first frame.
        h.Frames(1);
        h.SettleAds();
        var network = h.Session.Ads;
        // Picked by unit id because the network may hold other banners too; Assert.Single fails
        // unless exactly one matches.
        var layerBanner = Assert.Single(network.Banners, b => b.UnitId == PluginAdLayer.BannerUnit);
        Assert.False(layerBanner.IsVisible);

        h.Tap("Btn_BannerOn");
        Assert.True(layerBanner.IsVisible);
        Assert.Equal(AdPosition.Bottom, layerBanner.Position);
        h.Tap("Btn_BannerOff");
        Assert.False(layerBanner.IsVisible);

        h.Tap("Btn_Interstitial");
        Assert.Equal(PluginAdLayer.InterstitialUnit, network.OnScreen!.UnitId);
        Assert.Equal("layer: interstitial shown", h.Text("Txt_Layer"));
        h.Key("Escape");
        Assert.Null(network.OnScreen);
        // The game's own interstitial was not touched.
        Assert.Equal(0, Ads(h).interstitialAd!.Shows);
    }

    [Fact]
    public void A_reward_racing_a_scene_change_is_raised_once_and_reaches_only_live_subscribers()
    {
        using var h = new Harness(scene: "09_PluginDemo", ads: AlwaysFill);
        // The layer asks for its adverts on the screen's first frame.
        h.Frames(1);
        h.SettleAds();
        var demo = h.Obj("UICamera").Require<UniPlugDemo>();
        h.Tap("Btn_Rewarded");
        var view = h.Obj(AdNetworkView.ObjectName).Require<AdNetworkView>();
        h.Until(() => view.RewardSecondsLeft <= 0, 6, "the end of the video");
        // The network's thread reports the reward; before the next frame raises it, the demo's scene goes.
        Assert.True(h.Session.Ads.WaitForDeliveries(TimeSpan.FromSeconds(10)));
        // The reward is noted, but no frame has run since, so the event is still to come.
        Assert.True(Ads(h).IsRewarded);
        int raised = 0;
        AdsManager.CheckForRewards live = () => raised++;
        // This handler belongs to the test and not to the scene, so it must still hear the reward,
        // and hear it once.
        Ads(h).OnUserRewarded += live;
        try
        {
            h.Runtime.LoadScene("03_ModeSelectScreen");
            h.Frames(3);
            Assert.Equal(1, raised);
            Assert.Equal(1, Ads(h).RewardsRaised);
            // The test still holds the demo object although its scene is gone; 100 instead of 200
            // shows that the reward did not reach it.
            Assert.Equal(100, demo.coins);
            Assert.Equal(0, h.SceneErrors);
        }
        finally
        {
            Ads(h).OnUserRewarded -= live;
        }
    }
}
