using System.Diagnostics;

namespace Zorvane.Reliability;

/// <summary>
/// Delta debugging (Zeller's ddmin): takes away ever smaller chunks of a failing input while it
/// still fails, until no single element can go, or the time is up. The result still fails.
/// </summary>
internal static class Shrinker
{
    public static List<T> Minimize<T>(IReadOnlyList<T> input, Func<List<T>, bool> fails, TimeSpan budget)
    {
        var clock = Stopwatch.StartNew();
        var current = input.ToList();
        int chunks = 2;
        while (current.Count >= 2 && clock.Elapsed < budget)
        {
            int size = (current.Count + chunks - 1) / chunks;
            bool reduced = false;
            for (int start = 0; start < current.Count && clock.Elapsed < budget; start += size)
            {
                var rest = current.Take(start).Concat(current.Skip(start + size)).ToList();
                if (!fails(rest)) continue;
                current = rest;
                chunks = Math.Max(chunks - 1, 2);
                reduced = true;
                break;
            }
            if (reduced) continue;
            if (size == 1) break;
            chunks = Math.Min(chunks * 2, current.Count);
        }
        return current;
    }
}
