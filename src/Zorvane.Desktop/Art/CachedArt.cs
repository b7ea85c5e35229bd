using System.Buffers;
using System.IO.Compression;
using Zorvane.Desktop.Rendering;

namespace Zorvane.Desktop.Art;

/// <summary>
/// The sprites of an art cache that was checked whole, read from the file it was checked in while
/// it stays open; each picture is unpacked when it is asked for, in bands of rows.
/// </summary>
public sealed class CachedArt : IDisposable
{
    internal readonly record struct Entry(int Width, int Height, long Offset, int Length);

    private readonly FileStream file;
    private readonly IReadOnlyDictionary<string, Entry> entries;

    internal CachedArt(FileStream file, IReadOnlyDictionary<string, Entry> entries)
    {
        this.file = file;
        this.entries = entries;
    }

    public IEnumerable<string> Names => entries.Keys;

    /// <summary>The sprite's pixels as they are packed in the cache.</summary>
    public byte[] Packed(string name)
    {
        var e = entries[name];
        var packed = new byte[e.Length];
        file.Position = e.Offset;
        file.ReadExactly(packed);
        return packed;
    }

    /// <summary>
    /// The sprite's picture in bands of at most <paramref name="bandBytes"/> (at least a row each),
    /// their buffers from <paramref name="pool"/>, each of them <paramref name="bandBytes"/> long
    /// (or a row, when a row is longer) whatever the sprite's size, so the pool keeps one size of
    /// buffer and hands the same few round for every sprite. An <see cref="InvalidDataException"/> or
    /// <see cref="EndOfStreamException"/> comes when the pixels do not unpack to the sprite's size.
    /// </summary>
    public IEnumerable<SpritePicture> Unpack(string name, ArrayPool<byte> pool, int bandBytes)
    {
        var e = entries[name];
        file.Position = e.Offset;
        using var z = new ZLibStream(file, CompressionMode.Decompress, leaveOpen: true);
        int bandRows = Math.Max(1, bandBytes / (e.Width * 4));
        for (int top = 0; top < e.Height; top += bandRows)
            yield return ReadBand(z, name, e, top, Math.Min(bandRows, e.Height - top), pool, Math.Max(bandBytes, e.Width * 4));
        if (z.ReadByte() >= 0) throw new InvalidDataException($"the cached picture of \"{name}\" is longer than {e.Width}x{e.Height}");
    }

    private static SpritePicture ReadBand(ZLibStream z, string name, Entry e, int top, int rows, ArrayPool<byte> pool, int bufferBytes)
    {
        var pixels = pool.Rent(bufferBytes);
        try
        {
            z.ReadExactly(pixels.AsSpan(0, e.Width * rows * 4));
            return new SpritePicture(name, e.Width, e.Height, pixels, pool, top, rows);
        }
        catch
        {
            pool.Return(pixels);
            throw;
        }
    }

    public void Dispose() => file.Dispose();
}
