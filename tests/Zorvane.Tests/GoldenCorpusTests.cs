using Zorvane.Game.Replays;

namespace Zorvane.Tests;

/// <summary>
/// The golden corpus (tests/Corpus, recorded by tools/Zorvane.Corpus): innings of every mode, every
/// challenge kind won and lost, every World Cup stage and the match's corners. Each must replay to
/// its recorded result, course and end frame; a change that alters one changes the rules.
/// </summary>
public class GoldenCorpusTests
{
    private static string Folder => Path.Combine(AppContext.BaseDirectory, "Corpus", "rules-1");

    private static IEnumerable<string> Names() =>
        Directory.GetFiles(Folder, "*.zrvr").Select(Path.GetFileNameWithoutExtension).OfType<string>().Order(StringComparer.Ordinal);

    public static TheoryData<string> Innings() => [.. Names()];

    [Theory]
    [MemberData(nameof(Innings))]
    public void Every_innings_of_the_corpus_replays_to_its_recorded_result(string name)
    {
        var recorded = InningsRecording.Decode(File.ReadAllBytes(Path.Combine(Folder, name + ".zrvr")));
        // The corpus holds the rules, whichever build recorded it.
        var recording = new InningsRecording
        {
            BuildVersion = InningsRecorder.BuildVersion,
            Seed = recorded.Seed,
            Mode = recorded.Mode,
            DailyDate = recorded.DailyDate,
            Draw = recorded.Draw,
            Inputs = recorded.Inputs,
            EndFrame = recorded.EndFrame,
            Course = recorded.Course,
            Result = recorded.Result,
        };
        var verdict = ReplayVerifier.Verify(recording);
        Assert.True(verdict.Matches, $"{name}: {verdict.Reason}");
    }

    [Fact]
    public void The_corpus_lists_every_innings_it_holds()
    {
        var listed = File.ReadAllLines(Path.Combine(Folder, "innings.txt")).Select(line => line[..line.IndexOf(':', StringComparison.Ordinal)]).Order(StringComparer.Ordinal);
        Assert.Equal(Names(), listed);
    }
}
