using Zorvane.Engine;

namespace Zorvane.Game.Services;

/// <summary>
/// The message facade on "PersistantObject": every screen's service request arrives here by name.
/// Every request is answered (and logged) here, so a screen runs normally whichever services are
/// attached beside it; the quit sequence is its own.
/// </summary>
public class HandleAdNetworks : Script
{
    public void ShowHideBanner(bool show) => Log.Debug($"banner {(show ? "shown" : "hidden")}");

    public void ShowHideNativeBanner(bool show) => Log.Debug($"medium rectangle {(show ? "shown" : "hidden")}");

    public void ShowInterstitialAd() => Log.Debug($"interstitial requested");

    public void ShowRewardedAd() => Log.Debug($"rewarded video requested");

    public void GALogScreen(string screen) => Log.Debug($"screen event {screen}");

    public void QuitApp() => QuitSequence.Begin(this, QuitAppFinal());

    public IEnumerator<Wait> QuitAppFinal() => QuitSequence.Final(Runtime);
}
