namespace Zorvane.Match;

/// <summary>
/// The uniform random source (xoshiro256**): the innings' one stream of draws, and through the
/// engine every other stream of the game. Its own generator rather than System.Random, whose
/// sequences are no promise across versions, so a seed gives the same innings on every machine
/// and build of .NET; reseeding in place allocates nothing.
/// </summary>
public class MatchRandom
{
    private ulong s0, s1, s2, s3;

    public MatchRandom(ulong seed) => Reseed(seed);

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

    /// <summary>A whole number from 0 to 2²⁴ − 1: a place along a line, which whoever shows it scales.</summary>
    public int Fraction24() => (int)(Next() >> 40);

    /// <summary>A seed for another stream (an innings), drawn from this one.</summary>
    public ulong NextSeed() => Next();

    protected ulong Next()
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
}
