using System.Globalization;

namespace Zorvane.Reliability.Soak;

/// <summary>
/// Whether a figure grows with the number of matches: the median of the last third of the samples
/// (after the warm-up) against the median of the first third, each figure with the room its own
/// noise needs. The log may take the few lines a match writes of its own (its result, the fill of
/// an advert it asked for), no more, and its files stay within what its rollover keeps.
/// </summary>
internal static class GrowthCheck
{
    /// <summary>Fewer samples than this say nothing about growth.</summary>
    public const int LeastSamples = 6;

    private const long MiB = 1 << 20;
    /// <summary>A match's own lines in the log: "Challenge Won", "ads: interstitial ... filled with ..." and the like.</summary>
    private const long LogBytesPerMatch = 256;

    public static List<string> Problems(IReadOnlyList<ProcessFigures> samples)
    {
        var problems = new List<string>();
        if (samples.Count < LeastSamples) return problems;
        int third = samples.Count / 3;
        var first = samples.Take(third).ToList();
        var last = samples.Skip(samples.Count - third).ToList();
        void Check(string what, Func<ProcessFigures, long> figure, Func<long, long> room, Func<long, string> shown)
        {
            long before = Median(first, figure), after = Median(last, figure);
            if (after > before + room(before))
                problems.Add($"{what} grows with the matches: {shown(before)} around match {Median(first, s => s.Matches)}, {shown(after)} around match {Median(last, s => s.Matches)}");
        }
        Check("the managed heap", s => s.HeapBytes, b => Math.Max(MiB, b / 10), Megabytes);
        Check("the resident memory", s => s.ResidentBytes, b => Math.Max(32 * MiB, b / 4), Megabytes);
        Check("the scene's objects on the hub", s => s.Objects, _ => 0, Count);
        Check("the threads", s => s.Threads, _ => 2, Count);
        Check("the open files", s => s.OpenFiles, _ => 2, Count);
        long matchesBetween = Median(last, s => s.Matches) - Median(first, s => s.Matches);
        Check("the log", s => s.LogBytes, _ => LogBytesPerMatch * matchesBetween, b => Count(b) + " bytes");
        // The log in use and the one before it, each rolled over at its cap.
        if (samples[^1].LogBytes > 2 * Zorvane.Engine.Log.MaxBytes) problems.Add($"the log files hold {Megabytes(samples[^1].LogBytes)} MiB, beyond what the rollover keeps");
        return problems;
    }

    public static string Megabytes(long bytes) => (bytes / (double)MiB).ToString("0.0", CultureInfo.InvariantCulture);

    private static string Count(long n) => n.ToString(CultureInfo.InvariantCulture);

    private static long Median(List<ProcessFigures> samples, Func<ProcessFigures, long> figure)
    {
        var sorted = samples.Select(figure).Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
