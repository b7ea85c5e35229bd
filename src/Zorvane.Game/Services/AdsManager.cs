using System.Text.Json;
using Zorvane.Engine;
using Zorvane.Game.Screens;
using Zorvane.Game.Services.LocalAds;

namespace Zorvane.Game.Services;

/// <summary>
/// The game's only user of the ad network, on "PersistantObject": when created it initialises the
/// network and requests the top banner, the medium rectangle (hidden at once), an interstitial and
/// a rewarded video; then it answers the service messages, reloads a full-screen advert as soon
/// as one closes, and turns a reward the network reports on its own thread into
/// <see cref="OnUserRewarded"/> on the main thread, at most once a frame.
/// </summary>
public sealed class AdsManager : Script
{
    public delegate void CheckForRewards();

    /// <summary>Raised once for every rewarded video the network reports as earned, on the main thread.</summary>
    public event CheckForRewards? OnUserRewarded;

    // The network's identifiers of this game: publisher 4821906375518203.
    public readonly string appId = "pub-4821906375518203~6039217450";
    public readonly string bannerID = "pub-4821906375518203/1184530967";
    public readonly string nativeBannerID = "pub-4821906375518203/2750194836";
    public readonly string interstID = "pub-4821906375518203/3906627185";
    public readonly string rewardedID = "pub-4821906375518203/5472018493";

    public BannerView? bannerAd;
    public BannerView? nativeBannerAd;
    public InterstitialAd? interstitialAd;
    public RewardBasedVideoAd? rewardBasedVideoAd;

    /// <summary>Set by the network's thread when it reports a reward; cleared by the per-frame step that raises it.</summary>
    public volatile bool IsRewarded;

    // Show messages received, advert by advert.
    public int BannerShowRequests { get; private set; }
    public int NativeBannerShowRequests { get; private set; }
    public int InterstitialShowRequests { get; private set; }
    public int RewardedShowRequests { get; private set; }

    /// <summary>Rewards the per-frame step has turned into <see cref="OnUserRewarded"/>.</summary>
    public int RewardsRaised { get; private set; }

    protected override void Awake()
    {
        // A host without a network (a bare engine in a tool) leaves every advert empty: requests
        // fail silently, as they do offline.
        if (Runtime.Service<LocalAdNetwork>() is not { } network) return;
        network.Initialize(appId);

        bannerAd = network.CreateBanner(bannerID, AdSize.Banner, AdPosition.Top);
        bannerAd.LoadAd();

        // Hidden before it loads: a fill that answers at once would otherwise count a show of an
        // advert nobody was meant to see.
        nativeBannerAd = network.CreateBanner(nativeBannerID, AdSize.MediumRectangle, AdPosition.Center);
        nativeBannerAd.Hide();
        nativeBannerAd.LoadAd();

        interstitialAd = network.CreateInterstitial(interstID);
        interstitialAd.OnAdClosed += RequestIntestitialAd;
        RequestIntestitialAd();

        rewardBasedVideoAd = network.RewardBasedVideo;
        rewardBasedVideoAd.OnAdRewarded += HandleRewardBasedVideoRewarded;
        rewardBasedVideoAd.OnAdClosed += RequestRewardedVideo;
        RequestRewardedVideo();
    }

    protected override void OnRemovedFromObject()
    {
        // The network outlives this object only at the very end of a run; its shared video must
        // not call back into a script that is gone.
        if (interstitialAd is not null) interstitialAd.OnAdClosed -= RequestIntestitialAd;
        if (rewardBasedVideoAd is null) return;
        rewardBasedVideoAd.OnAdRewarded -= HandleRewardBasedVideoRewarded;
        rewardBasedVideoAd.OnAdClosed -= RequestRewardedVideo;
    }

    protected override void Update()
    {
        ShowWaitingAdvert();
        if (!IsRewarded) return;
        // Cleared before raising: a reward the network reports while subscribers run waits for the next frame.
        IsRewarded = false;
        RewardsRaised++;
        OnUserRewarded?.Invoke();
    }

    public void ShowHideBanner(bool val)
    {
        if (val)
        {
            BannerShowRequests++;
            bannerAd?.Show();
        }
        else
        {
            bannerAd?.Hide();
        }
    }

    public void ShowHideNativeBanner(bool val)
    {
        if (val)
        {
            NativeBannerShowRequests++;
            nativeBannerAd?.Show();
        }
        else
        {
            nativeBannerAd?.Hide();
        }
    }

    public void ShowInterstitialAd()
    {
        InterstitialShowRequests++;
        if (interstitialAd is null) return;
        if (interstitialAd.IsLoaded()) ShowOrWait(interstitialAd);
        else RequestIntestitialAd();
    }

    public void ShowRewardedAd()
    {
        RewardedShowRequests++;
        if (rewardBasedVideoAd is null) return;
        if (rewardBasedVideoAd.IsLoaded()) ShowOrWait(rewardBasedVideoAd);
        else RequestRewardedVideo();
    }

    /// <summary>Full-screen adverts that came due while a panel was open, in the order they came.</summary>
    private readonly Queue<FullScreenAd> waiting = new();

    /// <summary>
    /// A panel the player opened over the scene (the settings, the game services' lists) is
    /// theirs until they close it: an advert that comes due meanwhile waits, rather than covering
    /// the panel and taking its focus.
    /// </summary>
    private void ShowOrWait(FullScreenAd ad)
    {
        if (!IsPanelOpen) ad.Show();
        else if (!waiting.Contains(ad)) waiting.Enqueue(ad);
    }

    private void ShowWaitingAdvert()
    {
        if (waiting.Count == 0 || IsPanelOpen || Runtime.Service<LocalAdNetwork>()?.OnScreen is not null) return;
        var ad = waiting.Dequeue();
        if (ad.IsLoaded()) ad.Show();
    }

    private bool IsPanelOpen =>
        Find(SettingsPanel.Name)?.Get<SettingsPanel>() is { IsOpen: true } || Find(GameServicesOverlay.Name)?.Get<GameServicesOverlay>() is { IsListOpen: true };

    public void QuitApp() => QuitSequence.Begin(this, QuitAppFinal());

    public IEnumerator<Wait> QuitAppFinal() => QuitSequence.Final(Runtime);

    /// <summary>Loads a new interstitial; called on the main thread and, after a close, on the network's.</summary>
    private void RequestIntestitialAd() => interstitialAd?.LoadAd();

    /// <summary>Loads a new rewarded video; called on the main thread and, after a close, on the network's.</summary>
    private void RequestRewardedVideo() => rewardBasedVideoAd?.LoadAd(rewardedID);

    // On the network's thread: only the flag is set; the type and amount are not read.
    private void HandleRewardBasedVideoRewarded(AdReward reward) => IsRewarded = true;

    /// <summary>The adverts part of the state dump.</summary>
    public void WriteDump(Utf8JsonWriter json)
    {
        json.WriteStartObject("ads");
        WriteAdvert(json, "banner", bannerAd, BannerShowRequests, bannerAd?.IsVisible ?? false);
        WriteAdvert(json, "mediumRectangle", nativeBannerAd, NativeBannerShowRequests, nativeBannerAd?.IsVisible ?? false);
        WriteAdvert(json, "interstitial", interstitialAd, InterstitialShowRequests, interstitialAd?.IsShowing ?? false);
        WriteAdvert(json, "rewarded", rewardBasedVideoAd, RewardedShowRequests, rewardBasedVideoAd?.IsShowing ?? false);
        json.WriteNumber("rewardsRaised", RewardsRaised);
        json.WriteEndObject();
    }

    private static void WriteAdvert(Utf8JsonWriter json, string name, LocalAd? ad, int showRequests, bool visible)
    {
        json.WriteStartObject(name);
        json.WriteNumber("requests", ad?.Requests ?? 0);
        json.WriteNumber("loads", ad?.Loads ?? 0);
        json.WriteNumber("showRequests", showRequests);
        json.WriteNumber("shows", ad?.Shows ?? 0);
        json.WriteNumber("closes", ad?.Closes ?? 0);
        json.WriteBoolean("loaded", ad?.IsLoaded() ?? false);
        json.WriteBoolean("visible", visible);
        json.WriteEndObject();
    }
}
