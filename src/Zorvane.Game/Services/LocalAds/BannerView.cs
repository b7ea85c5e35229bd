namespace Zorvane.Game.Services.LocalAds;

/// <summary>
/// A banner of the local network: drawn over the scene at its place once it has filled, unless
/// hidden. It takes the touches that land on it (a tap opens the promoted game's page) and no others.
/// </summary>
public sealed class BannerView : LocalAd
{
    private volatile bool hidden;

    internal BannerView(LocalAdNetwork network, string unitId, AdSize size, AdPosition position) : base(network, unitId)
    {
        Size = size;
        Position = position;
    }

    public AdSize Size { get; }
    public AdPosition Position { get; }

    public override string Kind => Size == AdSize.MediumRectangle ? "medium rectangle" : "banner";

    /// <summary>On screen: filled and not hidden.</summary>
    public bool IsVisible => IsLoaded() && !hidden;

    public void LoadAd() => Load(UnitId!);

    public void Show()
    {
        lock (Sync)
        {
            if (!hidden) return;
            hidden = false;
            if (IsLoaded()) CountShow();
        }
    }

    public void Hide()
    {
        lock (Sync)
        {
            if (hidden) return;
            if (IsLoaded()) CountClose();
            hidden = true;
        }
    }

    private protected override bool ShowsOnLoad => !hidden;
}
