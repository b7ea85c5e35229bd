using System.Globalization;
using Zorvane.Desktop.Window;
using Zorvane.Match.Recordings;

namespace Zorvane.Desktop.Launch;

/// <summary>What one launch of the program was asked to do.</summary>
public sealed record LaunchOptions
{
    public string? Scene { get; init; }
    public int? Mode { get; init; }
    public int? Seed { get; init; }
    public string? DataDir { get; init; }
    public bool Headless { get; init; }
    public string? Script { get; init; }
    public string? Dump { get; init; }
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public string? FrameStats { get; init; }
    public bool AutoPlay { get; init; }
    /// <summary>--autoplay human: the bot plays at a person's pace.</summary>
    public Game.Match.AutoPlayHand AutoPlayHand { get; init; }
    /// <summary>Where the recording of the run's last innings goes at exit.</summary>
    public string? Record { get; init; }
    /// <summary>A recording to watch: its file, and once read, the recording.</summary>
    public string? Replay { get; init; }
    public InningsRecording? ReplayRecording { get; init; }
    /// <summary>A recording to re-run headless and check, instead of a run.</summary>
    public string? VerifyReplay { get; init; }
    public bool CheckRedraw { get; init; }
    /// <summary>A folder for each frame the screen comes to stand still on, as the game drew it.</summary>
    public string? StillFrames { get; init; }
    public bool DebugLog { get; init; }
    public Uri? ContentUrl { get; init; }
    public bool Help { get; init; }
    public bool Version { get; init; }
}
