namespace Zorvane.Reliability;

/// <summary>Seeds derived from a campaign's seed, so each run of a campaign has its own and the whole campaign repeats from one number.</summary>
internal static class Seeds
{
    /// <summary>A well-mixed non-negative seed for run <paramref name="index"/> of the campaign seeded <paramref name="seed"/> (SplitMix64's finaliser).</summary>
    public static int For(int seed, int index, int stream = 0)
    {
        ulong z = unchecked((ulong)(uint)seed * 0x9E3779B97F4A7C15UL + (ulong)(uint)index * 0xBF58476D1CE4E5B9UL + (ulong)(uint)stream * 0x94D049BB133111EBUL);
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return (int)((z ^ (z >> 31)) & int.MaxValue);
    }
}
