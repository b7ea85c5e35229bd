namespace Zorvane.Game.Services.LocalAds;

/// <summary>
/// The network's one rewarded video, shared by everyone who uses the network: each load names its
/// ad unit. Shown, it counts down <see cref="RewardSeconds"/> of real time and then reports the
/// reward; closed before that, it reports none.
/// </summary>
public sealed class RewardBasedVideoAd : FullScreenAd
{
    public const float RewardSeconds = 5;

    /// <summary>What every video of the house grants.</summary>
    public static readonly AdReward Reward = new("coins", 100);

    internal RewardBasedVideoAd(LocalAdNetwork network) : base(network, null) { }

    public override string Kind => "rewarded video";

    public event Action? OnAdStarted;
    public event Action<AdReward>? OnAdRewarded;
    public event Action? OnAdLeavingApplication;

    public void LoadAd(string unitId) => Load(unitId);

    internal override void RaiseOpening()
    {
        base.RaiseOpening();
        OnAdStarted?.Invoke();
    }

    internal void RaiseRewarded() => OnAdRewarded?.Invoke(Reward);

    internal override void RaiseLeftApplication() => OnAdLeavingApplication?.Invoke();
}
