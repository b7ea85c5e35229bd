namespace Zorvane.Engine;

/// <summary>
/// The uniform random source of the game (xoshiro256**): seeded in tests, with --seed, and per
/// innings, where a seed and the inputs must give the same innings on every machine and build of
/// .NET. Its own generator rather than System.Random, whose sequences are no promise across
/// versions; reseeding one in place allocates nothing.
/// </summary>
public sealed class GameRandom
{
    private ulong s0, s1, s2, s3;

    /// <summary>Seeded by <paramref name="seed"/>, or from the machine's entropy when null.</summary>
    public GameRandom(int? seed = null) => Reseed(seed is int s ? (ulong)(long)s : Entropy());

    public GameRandom(ulong seed) => Reseed(seed);

    /// <summary>Starts the sequence of <paramref name="seed"/> again.</summary>
    public void Reseed(ulong seed)
    {
        ulong x = seed;
        s0 = SplitMix(ref x);
        s1 = SplitMix(ref x);
        s2 = SplitMix(ref x);
        s3 = SplitMix(ref x);
    }

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min + 1);
        return (int)(min + (long)Math.BigMul(Next(), span, out _));
    }

    /// <summary>A real number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public float Range(float min, float max) => min + (Next() >> 40) * (1f / (1 << 24)) * (max - min);

    /// <summary>A seed for another stream (an innings), drawn from this one.</summary>
    public ulong NextSeed() => Next();

    private ulong Next()
    {
        ulong result = ulong.RotateLeft(s1 * 5, 7) * 9;
        ulong t = s1 << 17;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = ulong.RotateLeft(s3, 45);
        return result;
    }

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EB;
        return z ^ (z >> 31);
    }

    // The one place that may use System.Random: an unseeded run starts from the machine's entropy.
#pragma warning disable RS0030
    private static ulong Entropy() => (ulong)Random.Shared.NextInt64();
#pragma warning restore RS0030
}
