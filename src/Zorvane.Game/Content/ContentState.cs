namespace Zorvane.Game.Content;

/// <summary>Where the feed download stands.</summary>
public enum ContentState
{
    /// <summary>No feed address in this launch.</summary>
    Off,
    /// <summary>Attempt after attempt until one succeeds.</summary>
    Requesting,
    /// <summary>The grid and the counts are in <c>GameConstants</c>; the picture chains run.</summary>
    Published,
    /// <summary>The body broke the format's limits; nothing is published and nothing is fetched again.</summary>
    Rejected,
}
