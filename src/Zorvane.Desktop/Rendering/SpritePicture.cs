using System.Buffers;

namespace Zorvane.Desktop.Rendering;

/// <summary>
/// A band of rows of a catalogue sprite's picture as the GPU takes it: RGBA8 rows, top first,
/// colour premultiplied by alpha, in the first <see cref="Length"/> bytes of <see cref="Pixels"/>.
/// A big picture travels as several bands so no one buffer has to hold it whole; a small one is a
/// single band. The buffer may come from a pool, which gets it back when the band is released.
/// </summary>
public sealed class SpritePicture
{
    private readonly ArrayPool<byte>? pool;
    private byte[]? pixels;

    public SpritePicture(string name, int width, int height, byte[] pixels, ArrayPool<byte>? pool = null, int top = 0, int rows = -1)
    {
        if (rows < 0) rows = height;
        if (width <= 0 || height <= 0 || top < 0 || rows <= 0 || top + rows > height || pixels.Length < width * rows * 4)
            throw new ArgumentException($"rows {top} to {top + rows} of the picture of \"{name}\" do not match its size {width}x{height}");
        Name = name;
        Width = width;
        Height = height;
        Top = top;
        Rows = rows;
        this.pixels = pixels;
        this.pool = pool;
        Opaque = true;
        for (int i = 3; i < Length && Opaque; i += 4) Opaque = pixels[i] == 255;
    }

    public string Name { get; }
    public int Width { get; }
    /// <summary>The height of the whole picture.</summary>
    public int Height { get; }
    /// <summary>The band's first row in the whole picture.</summary>
    public int Top { get; }
    public int Rows { get; }
    public bool IsLast => Top + Rows == Height;
    public int Length => Width * Rows * 4;
    public byte[] Pixels => pixels ?? throw new InvalidOperationException($"the picture of \"{Name}\" was released");
    /// <summary>Every pixel of the band is fully opaque, so it can be drawn without blending.</summary>
    public bool Opaque { get; }

    /// <summary>The band is on the GPU: its buffer goes back to its pool.</summary>
    public void Release()
    {
        if (pixels is not null) pool?.Return(pixels);
        pixels = null;
    }
}
