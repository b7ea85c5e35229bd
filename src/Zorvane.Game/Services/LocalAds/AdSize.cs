namespace Zorvane.Game.Services.LocalAds;

/// <summary>A banner's size in a phone's points (density-independent pixels).</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The standard banner.</summary>
    public static AdSize Banner { get; } = new(320, 50);

    public static AdSize MediumRectangle { get; } = new(300, 250);
}
