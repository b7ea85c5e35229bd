namespace Zorvane.Engine;

/// <summary>An RGBA8 picture held in memory: drawn art, or a downloaded image.</summary>
public sealed class Image
{
    public Image(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException("pixel buffer does not match the size");
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>Row-major, top row first, 4 bytes a pixel (non-premultiplied).</summary>
    public byte[] Pixels { get; }
}
