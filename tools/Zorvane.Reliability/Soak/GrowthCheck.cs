using System.Globalization;

namespace Zorvane.Reliability.Soak;

/// <summary>
/// Whether a figure grows with the number of matches: the median of the last third of the samples
/// (after the warm-up) against the median of the first third, each figure with the room its own
/// noise needs. The log may grow by the result line a match writes, no more.
/// </summary>
internal static class GrowthCheck
{
    /// <summary>Fewer samples than this say nothing about growth.</summary>
    public const int LeastSamples = 6;

    private const long MiB = 1 << 20;
    /// <summary>A match writes at most its result line to the log ("Challenge Won", "Tourn Lost").</summary>
    private const long LogBytesPerMatch = 64;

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
