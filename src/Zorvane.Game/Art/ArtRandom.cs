namespace Zorvane.Game.Art;

/// <summary>A fixed-seed generator, so the art comes out the same on every run and machine.</summary>
internal sealed class ArtRandom(uint seed)
{
    private uint state = seed * 2654435761u + 1;

    /// <summary>A number from <paramref name="min"/> up to <paramref name="max"/>.</summary>
    public float Next(float min, float max)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return min + (state & 0xFFFFFF) / (float)0x1000000 * (max - min);
    }
}
