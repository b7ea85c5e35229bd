using System.Security.Cryptography;
using Zorvane.Match.Recordings;

namespace Zorvane.Game.Replays;

/// <summary>
/// An innings on its way into the store: its recording, the bytes kept of it and their SHA-256
/// (the key that keeps it there once), when it was played, and where its submission to the online
/// boards stood when it comes from a store set aside (null: queued, as a new innings is).
/// </summary>
public sealed class PlayedInnings
{
    public PlayedInnings(InningsRecording recording, DateTime playedAtUtc) : this(recording, recording.Encode(), playedAtUtc) { }

    private PlayedInnings(InningsRecording recording, byte[] bytes, DateTime playedAtUtc)
    {
        Recording = recording;
        Bytes = bytes;
        Hash = SHA256.HashData(bytes);
        PlayedAtUtc = playedAtUtc;
    }

    /// <summary>An innings from its stored bytes; throws <see cref="ReplayFormatException"/> for bytes that are no recording.</summary>
    public static PlayedInnings FromBytes(byte[] bytes, DateTime playedAtUtc, (string State, string? ServiceId, string? Reason)? submission = null) =>
        new(InningsRecording.Decode(bytes), bytes, playedAtUtc) { Submission = submission };

    public InningsRecording Recording { get; }
    public byte[] Bytes { get; }
    public byte[] Hash { get; }
    public DateTime PlayedAtUtc { get; }
    public (string State, string? ServiceId, string? Reason)? Submission { get; init; }

    /// <summary>The hash's first hex digits, enough to name the innings in a file name or a log line.</summary>
    public string ShortName => Convert.ToHexStringLower(Hash)[..16];
}
