namespace Zorvane.Engine;

// The one place that may use System.Random: everything else draws from here, so a seed repeats a run.
#pragma warning disable RS0030

/// <summary>The uniform random source of the game: seeded in tests and with --seed.</summary>
public sealed class GameRandom
{
    private readonly Random random;

    public GameRandom(int? seed = null) => random = seed is int s ? new Random(s) : new Random();

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public int Range(int min, int max) => max <= min ? min : random.Next(min, max + 1);

    /// <summary>A real number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);
}
