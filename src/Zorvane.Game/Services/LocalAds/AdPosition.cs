namespace Zorvane.Game.Services.LocalAds;

/// <summary>Where a banner sits: centred across the screen at its top or bottom, or in its middle.</summary>
public enum AdPosition
{
    Top,
    Center,
    Bottom,
}
