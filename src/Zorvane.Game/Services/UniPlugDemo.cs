using Zorvane.Engine;

namespace Zorvane.Game.Services;

/// <summary>
/// A demonstration for an outside plug-in layer: button actions raise five events that
/// such a layer subscribes to (show and hide its banner, show an interstitial, show a rewarded
/// video, log in), and every reward the advertising reports adds 100 coins to the label.
/// </summary>
public sealed class UniPlugDemo : Script
{
#pragma warning disable CA1711 // the name the outside layer knows the events' type by
    public delegate void UniPlugsDelegate();
#pragma warning restore CA1711

    public event UniPlugsDelegate? ShowBannerAd;
    public event UniPlugsDelegate? HideBannerAd;
    public event UniPlugsDelegate? ShowInterstitialAd;
    public event UniPlugsDelegate? ShowRewarededAd;
#pragma warning disable CS0067 // declared for the layer's login request, which the demo never raises
    public event UniPlugsDelegate? OnUserLogin;
#pragma warning restore CS0067

    public SceneObject TxtCoins = null!;
    public int coins = 100;

    private AdsManager? ads;

    protected override void Start()
    {
        ads = Find("PersistantObject")?.Get<AdsManager>();
        if (ads is not null) ads.OnUserRewarded += AdsManager_OnUserRewarded;
    }

    // The advertising outlives the scene: a reward after this object is gone must not reach it.
    protected override void OnRemovedFromObject()
    {
        if (ads is not null) ads.OnUserRewarded -= AdsManager_OnUserRewarded;
    }

    public void ShowHideBanner(bool flag)
    {
        if (flag) ShowBannerAd?.Invoke();
        else HideBannerAd?.Invoke();
    }

    public void ShowInterstitial() => ShowInterstitialAd?.Invoke();

    public void ShowRewarded() => ShowRewarededAd?.Invoke();

    public void Login() { }

    public void ShowLB() { }

    public void ShowACH() { }

    public void AdsManager_OnUserRewarded()
    {
        coins += 100;
        TxtCoins.Require<TextLabel>().Set("Coins : " + coins);
    }
}
