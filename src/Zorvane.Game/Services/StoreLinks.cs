using Zorvane.Engine;

namespace Zorvane.Game.Services;

/// <summary>Store links: on the desktop a market: link opens the store's web page instead.</summary>
public static class StoreLinks
{
    private const string StoreWeb = "https://play.google.com/store/";

    /// <summary>The game's package id in the store.</summary>
    public const string PackageId = "com.zorvanestudio.zorvane";
    /// <summary>The publisher's name as the store search spells it.</summary>
    public const string PublisherName = "Zorvane Studio";

    public const string GamePage = "market://details?id=" + PackageId;

    /// <summary>The store's search for every game of the publisher; a space in a search is written "+".</summary>
    public static string PublisherSearch => "market://search?q=pub:" + PublisherName.Replace(' ', '+');

    /// <summary>Opens a store link or a link from the content feed; only http and https get through.</summary>
    public static void Open(Runtime runtime, string? link) => runtime.OpenLink(link is null ? null : ToWeb(link));

    /// <summary>"market://details?id=X" and "market://search?q=Y" as store web addresses; other links unchanged.</summary>
    public static string ToWeb(string link)
    {
        const string market = "market://";
        if (!link.StartsWith(market, StringComparison.OrdinalIgnoreCase)) return link;
        string rest = link[market.Length..];
        return rest.StartsWith("details", StringComparison.OrdinalIgnoreCase) ? StoreWeb + "apps/" + rest : StoreWeb + rest;
    }
}
