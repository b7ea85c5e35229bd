using System.Buffers;
using System.IO.Compression;

namespace Zorvane.Desktop;

/// <summary>The sprites of an art cache that was checked whole; each is unpacked when it is asked for.</summary>
public sealed class CachedArt
{
    internal readonly record struct Entry(int Width, int Height, int Offset, int Length);

    private readonly byte[] file;
    private readonly IReadOnlyDictionary<string, Entry> entries;

    internal CachedArt(byte[] file, IReadOnlyDictionary<string, Entry> entries)
    {
        this.file = file;
        this.entries = entries;
    }

    public IEnumerable<string> Names => entries.Keys;

    /// <summary>The sprite's pixels as they are packed in the cache.</summary>
    public byte[] Packed(string name)
    {
        var e = entries[name];
        return file.AsSpan(e.Offset, e.Length).ToArray();
    }

    /// <summary>The sprite's picture; an <see cref="InvalidDataException"/> when its pixels do not unpack to its size.</summary>
    public SpritePicture Unpack(string name, ArrayPool<byte> pool)
    {
        var e = entries[name];
        var pixels = pool.Rent(e.Width * e.Height * 4);
        try
        {
            using var z = new ZLibStream(new MemoryStream(file, e.Offset, e.Length), CompressionMode.Decompress);
            z.ReadExactly(pixels.AsSpan(0, e.Width * e.Height * 4));
            if (z.ReadByte() >= 0) throw new InvalidDataException($"the cached picture of \"{name}\" is longer than {e.Width}x{e.Height}");
            return new SpritePicture(name, e.Width, e.Height, pixels, pool);
        }
        catch
        {
            pool.Return(pixels);
            throw;
        }
    }
}
