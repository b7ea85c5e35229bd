using Zorvane.Engine;
using Zorvane.Game.Services.LocalAds;

namespace Zorvane.Game.Services;

/// <summary>
/// The outside layer the plug-in demo talks to, played by the demo screen itself: it subscribes to
/// the events of the <see cref="UniPlugDemo"/> beside it and forwards them to the local ad network with ad units of
/// its own (a banner at the bottom of the screen, an interstitial) and the network's shared
/// rewarded video, whose reward then reaches the demo through the advertising's reward event.
/// </summary>
public sealed class PluginAdLayer : Script
{
    public const string BannerUnit = "pub-4821906375518203/6610457382";
    public const string InterstitialUnit = "pub-4821906375518203/7023948516";
    public const string RewardedUnit = "pub-4821906375518203/8395061724";

    /// <summary>The label that says what the layer last did; optional.</summary>
    public SceneObject? TxtLayer;

    private BannerView? banner;
    private InterstitialAd? interstitial;
    private RewardBasedVideoAd? video;
    /// <summary>The demo on the same object, whose events the layer answers.</summary>
    private UniPlugDemo? demo;

    protected override void Start()
    {
        if (Runtime.Service<LocalAdNetwork>() is { } network)
        {
            banner = network.CreateBanner(BannerUnit, AdSize.Banner, AdPosition.Bottom);
            banner.Hide();
            if (!banner.IsLoaded()) banner.LoadAd();
            interstitial = network.CreateInterstitial(InterstitialUnit);
            interstitial.OnAdClosed += interstitial.LoadAd;
            if (!interstitial.IsLoaded()) interstitial.LoadAd();
            video = network.RewardBasedVideo;
        }
        demo = Owner.Get<UniPlugDemo>();
        if (demo is null) return;
        demo.ShowBannerAd += ShowBanner;
        demo.HideBannerAd += HideBanner;
        demo.ShowInterstitialAd += ShowInterstitial;
        demo.ShowRewarededAd += ShowRewarded;
        demo.OnUserLogin += Login;
    }

    protected override void OnRemovedFromObject()
    {
        if (demo is not null)
        {
            demo.ShowBannerAd -= ShowBanner;
            demo.HideBannerAd -= HideBanner;
            demo.ShowInterstitialAd -= ShowInterstitial;
            demo.ShowRewarededAd -= ShowRewarded;
            demo.OnUserLogin -= Login;
        }
        if (interstitial is not null) interstitial.OnAdClosed -= interstitial.LoadAd;
        // The network keeps the view for its unit; leaving the demo takes the layer's banner off screen.
        banner?.Hide();
    }

    private void ShowBanner()
    {
        banner?.Show();
        Say("layer: banner shown");
    }

    private void HideBanner()
    {
        banner?.Hide();
        Say("layer: banner hidden");
    }

    private void ShowInterstitial()
    {
        if (interstitial is null) return;
        if (interstitial.IsLoaded()) interstitial.Show();
        else interstitial.LoadAd();
        Say(interstitial.IsShowing ? "layer: interstitial shown" : "layer: no interstitial loaded yet, one requested");
    }

    private void ShowRewarded()
    {
        if (video is null) return;
        if (video.IsLoaded()) video.Show();
        else video.LoadAd(RewardedUnit);
        Say(video.IsShowing ? "layer: rewarded video shown" : "layer: no rewarded video loaded yet, one requested");
    }

    private void Login() => Say("layer: login asked");

    private void Say(string line)
    {
        Log.Info(line);
        TxtLayer?.Get<TextLabel>()?.Set(line);
    }
}
