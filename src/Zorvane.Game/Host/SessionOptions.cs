using Zorvane.Engine;
using Zorvane.Game.Rules;
using Zorvane.Game.Scenes;
using Zorvane.Game.Services;
using Zorvane.Match.Recordings;

namespace Zorvane.Game.Host;

public sealed class SessionOptions
{
    public string? DataDir { get; init; }
    public int? Seed { get; init; }
    /// <summary>Sets the mode before the first scene opens.</summary>
    public int? Mode { get; init; }
    /// <summary>Opened right after the first scene has made the persistent objects, instead of the splash path.</summary>
    public string? StartScene { get; init; }
    public bool DebugLog { get; init; }
    /// <summary>The daily challenge of that UTC day is played: Classic innings on its seed.</summary>
    public DateOnly? Daily { get; init; }
    /// <summary>A bot plays through the touch routing, as a strong player would (attract mode, soak tests, benchmarks).</summary>
    public bool AutoPlay { get; init; }
    /// <summary>How the bot plays: the strong player, or at a person's pace, with a stream of draws of its own seeded from <see cref="Seed"/>.</summary>
    public Match.AutoPlayHand AutoPlayHand { get; init; }
    public IAudioOutput? Audio { get; init; }
    public IPlatform? Platform { get; init; }
    /// <summary>How the local ad network behaves (the desktop reads it from the settings file); null for the defaults.</summary>
    public Services.LocalAds.AdSettings? AdSettings { get; init; }
    /// <summary>What the host read of settings.json, so the file is read once; null reads it from <see cref="DataDir"/>.</summary>
    public Services.SettingsFile? Settings { get; init; }
    /// <summary>A watched replay's: the settings of the session that watches it, so it is played with the player's keys and looks.</summary>
    public Services.PlayerSettings? Player { get; init; }
    /// <summary>The content feed's whole address (http, https or file); null runs without a feed.</summary>
    public Uri? ContentUrl { get; init; }
    public Content.ContentLimits? ContentLimits { get; init; }
    /// <summary>The online leaderboards the session's innings are sent to and the global boards read from; null keeps the boards local.</summary>
    public Online.LeaderboardService? Leaderboard { get; init; }
    /// <summary>
    /// A recording this session replays: straight into its match, with its mode, seed and draws;
    /// only its inputs reach the match, and nothing of the session is stored.
    /// </summary>
    public InningsRecording? Replay { get; init; }
    /// <summary>The replay is watched: with its badge and controls (pause, speed, skip, back), stepped at the watcher's pace.</summary>
    public bool WatchReplay { get; init; }
    /// <summary>See <see cref="RuntimeOptions.CollectOnSceneLoad"/>: off for a session that runs beside others in one process.</summary>
    public bool CollectOnSceneLoad { get; init; } = true;
}
