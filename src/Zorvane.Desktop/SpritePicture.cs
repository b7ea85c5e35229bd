using System.Buffers;

namespace Zorvane.Desktop;

/// <summary>
/// A catalogue sprite's picture as the GPU takes it: RGBA8 rows, top first, colour premultiplied
/// by alpha, in the first <see cref="Length"/> bytes of <see cref="Pixels"/>. The buffer may come
/// from a pool, which gets it back when the picture is released.
/// </summary>
public sealed class SpritePicture
{
    private readonly ArrayPool<byte>? pool;
    private byte[]? pixels;

    public SpritePicture(string name, int width, int height, byte[] pixels, ArrayPool<byte>? pool = null)
    {
        if (width <= 0 || height <= 0 || pixels.Length < width * height * 4)
            throw new ArgumentException($"the picture of \"{name}\" does not match its size {width}x{height}");
        Name = name;
        Width = width;
        Height = height;
        this.pixels = pixels;
        this.pool = pool;
        Opaque = true;
        for (int i = 3; i < Length && Opaque; i += 4) Opaque = pixels[i] == 255;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public int Length => Width * Height * 4;
    public byte[] Pixels => pixels ?? throw new InvalidOperationException($"the picture of \"{Name}\" was released");
    /// <summary>Every pixel is fully opaque, so the picture can be drawn without blending.</summary>
    public bool Opaque { get; }

    /// <summary>The picture is on the GPU: its buffer goes back to its pool.</summary>
    public void Release()
    {
        if (pixels is not null) pool?.Return(pixels);
        pixels = null;
    }
}
