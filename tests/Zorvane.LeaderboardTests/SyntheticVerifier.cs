using Zorvane.Match.Recordings;
using Zorvane.Match;
using System.Collections.Concurrent;
using System.Text;
using Zorvane.Leaderboards.Verification;

namespace Zorvane.LeaderboardTests;

/// <summary>
/// A stand-in for the game's verifier in tests of the web, queue and storage layers: a "recording"
/// is the text "board score nonce" and verifies to that score on that board, "refuse reason", or
/// "hold board score reason", which holds the innings for review. A real recording is taken at its
/// word: ranked on its board with the result it claims, so the service's checks of what a
/// recording says can be tried on recordings made up for them.
/// It counts how often each recording was verified, which is what the queue tests check, and can
/// be given a time each verification takes, so that a queue builds up behind the workers.
/// </summary>
public sealed class SyntheticVerifier(TimeSpan cost = default) : IInningsVerifier
{
    private readonly ConcurrentDictionary<string, int> verified = new();

    public static byte[] Recording(string board, long score, string nonce) => Encoding.UTF8.GetBytes($"{board} {score} {nonce}");

    public static byte[] Refused(string reason) => Encoding.UTF8.GetBytes($"refuse {reason}");

    public static byte[] Held(string board, long score, string reason) => Encoding.UTF8.GetBytes($"hold {board} {score} {reason}");

    public IReadOnlyDictionary<string, int> TimesVerified => verified;

    public InningsVerdict Verify(byte[] recording)
    {
        if (cost > TimeSpan.Zero) Thread.Sleep(cost);
        if (recording.AsSpan().StartsWith(InningsRecording.Magic))
        {
            var innings = InningsRecording.Decode(recording);
            return InningsVerdict.Ranked(Boards.Of(innings)!, Boards.ScoreOf(innings.Mode, innings.Result));
        }
        string text = Encoding.UTF8.GetString(recording);
        verified.AddOrUpdate(text, 1, (_, n) => n + 1);
        if (text.StartsWith("refuse ", StringComparison.Ordinal)) return InningsVerdict.Refused(text["refuse ".Length..]);
        if (text.Split(' ', 4) is ["hold", var heldOn, var heldScore, var why] && long.TryParse(heldScore, out long held))
            return InningsVerdict.Held(heldOn, held, why);
        return text.Split(' ', 3) switch
        {
            [var board, var score, _] when long.TryParse(score, out long runs) => InningsVerdict.Ranked(board, runs),
            _ => InningsVerdict.Refused("not a synthetic recording"),
        };
    }
}
