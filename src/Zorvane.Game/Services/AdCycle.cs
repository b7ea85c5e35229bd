using Zorvane.Engine;

namespace Zorvane.Game.Services;

/// <summary>
/// The ad cycle the hub and the video gallery run while the player stays on them: a notice,
/// a second later an interstitial request; later a notice and a rewarded-video request; then the
/// next cycle. The requests go to "PersistantObject", whose advertising decides whether anything
/// shows. The cycle and its notices are timed sequences of the screen, so they wait in scaled
/// time and end with the scene. A screen's <c>ShowAds</c> and <c>HandlePanelShowingAdsPanel</c>
/// hand their work to <see cref="Cycle"/> and <see cref="Notice"/>.
/// </summary>
public static class AdCycle
{
    /// <summary>
    /// One cycle: waits <paramref name="del"/>, then runs the schedule of <paramref name="timing"/>,
    /// turning the page with <paramref name="turnPage"/> where the screen has pages, starting each
    /// notice from <paramref name="notice"/>, and at its end starting its successor from <paramref name="next"/>.
    /// </summary>
    public static IEnumerator<Wait> Cycle(Script screen, AdCycleTiming timing, int del, Func<int, IEnumerator<Wait>> next,
        Func<IEnumerator<Wait>> notice, Action? turnPage = null)
    {
        var runtime = screen.Runtime;
        yield return Wait.ForSeconds(del);
        if (turnPage is not null && timing.AfterPageTurn is float afterTurn)
        {
            turnPage();
            yield return Wait.ForSeconds(afterTurn);
        }
        runtime.Sequences.Start(screen.Owner, notice());
        yield return Wait.ForSeconds(timing.NoticeLead);
        runtime.Require("PersistantObject").SendMessage(nameof(HandleAdNetworks.ShowInterstitialAd));
        yield return Wait.ForSeconds(timing.AfterInterstitial);
        if (turnPage is not null && timing.AfterPageTurn is float afterSecondTurn)
        {
            turnPage();
            yield return Wait.ForSeconds(afterSecondTurn);
        }
        runtime.Sequences.Start(screen.Owner, notice());
        yield return Wait.ForSeconds(timing.NoticeLead);
        runtime.Require("PersistantObject").SendMessage(nameof(HandleAdNetworks.ShowRewardedAd));
        runtime.Sequences.Start(screen.Owner, next(timing.LaterDelay));
    }

    /// <summary>The notice: <paramref name="panel"/> on for <paramref name="seconds"/>, then off.</summary>
    public static IEnumerator<Wait> Notice(SceneObject panel, float seconds = 3)
    {
        panel.SetActive(true);
        yield return Wait.ForSeconds(seconds);
        panel.SetActive(false);
    }
}
