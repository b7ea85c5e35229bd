using System.Collections.Immutable;
using Zorvane.Engine;

namespace Zorvane.Game.Services.LocalAds;

/// <summary>
/// A house promotion the local network serves: one of the studio's other games, with its emblem
/// (drawn by the game's art), its colours, its lines and its store page.
/// </summary>
public sealed record AdCreative(string Title, string Tagline, string Emblem, Rgba Backdrop, Rgba Accent, string PackageId)
{
    /// <summary>The store's web page of the promoted game.</summary>
    public string Link => StoreLinks.ToWeb("market://details?id=" + PackageId);

    public static readonly ImmutableArray<AdCreative> HousePromotions =
    [
        new("STUMPWAVE", "Run out the best batsmen", "Promo_Stumpwave", Rgba.FromHex(0x1C8FB8), Rgba.FromHex(0xFFD54A), NativeTextShare.StumpwavePackage),
        new("SPINFALL", "Turn it, topple the towers", "Promo_Spinfall", Rgba.FromHex(0x7B3FD1), Rgba.FromHex(0x8CF2C8), "com.zorvanestudio.spinfall"),
        new("NIGHTWATCH", "Bat out the last over", "Promo_Nightwatch", Rgba.FromHex(0x1E2A66), Rgba.FromHex(0xFF9A3C), "com.zorvanestudio.nightwatch"),
    ];
}
