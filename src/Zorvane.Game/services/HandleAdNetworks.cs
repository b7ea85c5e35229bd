using Zorvane.Engine;

namespace Zorvane.Game.Services;

/// <summary>
/// The message facade on "PersistantObject": every screen's service request arrives here by name.
/// The ad network and analytics stand-ins attach to it; until they do, requests are logged.
/// </summary>
public class HandleAdNetworks : Script
{
    public void ShowHideBanner(bool show) => Log.Debug($"banner {(show ? "shown" : "hidden")}");

    public void ShowHideNativeBanner(bool show) => Log.Debug($"medium rectangle {(show ? "shown" : "hidden")}");

    public void ShowInterstitialAd() => Log.Debug($"interstitial requested");

    public void ShowRewardedAd() => Log.Debug($"rewarded video requested");

    public void GALogScreen(string screen) => Log.Debug($"screen event {screen}");

    public void QuitApp() => Runtime.Quit();
}
