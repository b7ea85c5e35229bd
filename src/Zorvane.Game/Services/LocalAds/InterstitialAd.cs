namespace Zorvane.Game.Services.LocalAds;

/// <summary>A full-screen promotion for one ad unit, loaded again and again.</summary>
public sealed class InterstitialAd : FullScreenAd
{
    private readonly string unit;

    internal InterstitialAd(LocalAdNetwork network, string unitId) : base(network, unitId) => unit = unitId;

    public override string Kind => "interstitial";

    public void LoadAd() => Load(unit);
}
