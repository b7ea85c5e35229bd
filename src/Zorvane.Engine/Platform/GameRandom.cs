using Zorvane.Match;

namespace Zorvane.Engine;

/// <summary>
/// The uniform random source of the game: the simulation's generator, seeded in tests, with
/// --seed, or from the machine's entropy, with real numbers for what only shows (a position, a
/// colour). An innings draws from a stream of its own, seeded per innings (see <see cref="MatchSimulation"/>).
/// </summary>
public sealed class GameRandom : MatchRandom
{
    /// <summary>Seeded by <paramref name="seed"/>, or from the machine's entropy when null.</summary>
    public GameRandom(int? seed = null) : base(seed is int s ? (ulong)(long)s : Entropy()) { }

    public GameRandom(ulong seed) : base(seed) { }

    /// <summary>A real number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public float Between(float min, float max) => min + Fraction24() * (1f / (1 << 24)) * (max - min);

    // The one place that may use System.Random: an unseeded run starts from the machine's entropy.
#pragma warning disable RS0030
    private static ulong Entropy() => (ulong)Random.Shared.NextInt64();
#pragma warning restore RS0030
}
