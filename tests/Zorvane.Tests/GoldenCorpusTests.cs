using Zorvane.Match;
using Zorvane.Match.Recordings;

namespace Zorvane.Tests;

/// <summary>
/// The golden corpus (tests/Corpus, recorded by tools/Zorvane.Corpus): innings of every mode, every
/// challenge kind won and lost, every World Cup stage and the match's corners. Each must replay to
/// its recorded result, course and end frame; a change that alters one changes the rules.
/// </summary>
public class GoldenCorpusTests
{
    private static string Folder => Path.Combine(AppContext.BaseDirectory, "Corpus", "rules-" + MatchRules.Version);

    private static IEnumerable<string> Names() =>
        Directory.GetFiles(Folder, "*.zrvr").Select(Path.GetFileNameWithoutExtension).OfType<string>().Order(StringComparer.Ordinal);

    public static TheoryData<string> Innings() => [.. Names()];

    [Theory]
    [MemberData(nameof(Innings))]
    public void Every_innings_of_the_corpus_replays_to_its_recorded_result(string name)
    {
        var recording = InningsRecording.Decode(File.ReadAllBytes(Path.Combine(Folder, name + ".zrvr")));
        var verdict = InningsVerifier.Verify(recording);
        Assert.True(verdict.Matches, $"{name}: {verdict.Reason}");
    }

    /// <summary>
    /// The corpus the game recorded before its rules were a simulation of their own, in format 1
    /// (which named the build): every innings is kept as of rules 1 but the two whose 15-second
    /// clocks ran out a tick late in float seconds.
    /// </summary>
    [Fact]
    public void Recordings_of_format_1_are_kept_as_rules_1_where_these_rules_replay_them()
    {
        var notKept = new List<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Corpus", "rules-1"), "*.zrvr").Order(StringComparer.Ordinal))
        {
            var old = InningsRecording.Decode(File.ReadAllBytes(file));
            Assert.NotNull(old.BuildVersion);
            if (InningsUpgrade.OfFormat1(old) is not { } kept)
            {
                notKept.Add(Path.GetFileNameWithoutExtension(file));
                continue;
            }
            var again = InningsRecording.Decode(kept.Encode());
            Assert.Equal((1, (string?)null, old.Result), (again.RulesVersion, again.BuildVersion, again.Result));
            Assert.True(InningsVerifier.Verify(again).Matches);
        }
        Assert.Equal(["challenge-3-lost", "challenge-4-lost"], notKept);
    }

    /// <summary>
    /// The rules-2 corpus was written in format 2, before recordings named their speed and ticket:
    /// read, it is a full-speed innings without a ticket, and written again it keeps both.
    /// </summary>
    [Fact]
    public void Recordings_of_format_2_read_as_full_speed_without_a_ticket_and_keep_their_speed_and_ticket_once_written_again()
    {
        var bytes = File.ReadAllBytes(Path.Combine(Folder, "classic-bot.zrvr"));
        Assert.Equal(InningsRecording.RulesNamedFormat, bytes[InningsRecording.Magic.Length]);
        var old = InningsRecording.Decode(bytes);
        Assert.Equal((MatchRules.FullSpeed, (string?)null), (old.MatchSpeed, old.Ticket));

        foreach (var (speed, ticket) in new[] { (70, "t-0123456789abcdef"), (100, (string?)null), (50, new string('x', InningsRecording.MaxTicketBytes)) })
        {
            var written = InningsRecording.Decode(old.Edited(speed, ticket).Encode());
            Assert.Equal((speed, ticket), (written.MatchSpeed, written.Ticket));
        }
        Assert.Throws<InvalidOperationException>(() => old.Edited(ticket: new string('x', InningsRecording.MaxTicketBytes + 1)).Encode());
        Assert.Contains("% speed", InningsVerifier.Verify(old.Edited(matchSpeed: 35)).Reason);
    }

    [Fact]
    public void The_corpus_lists_every_innings_it_holds()
    {
        var listed = File.ReadAllLines(Path.Combine(Folder, "innings.txt")).Select(line => line[..line.IndexOf(':', StringComparison.Ordinal)]).Order(StringComparer.Ordinal);
        Assert.Equal(Names(), listed);
    }
}
