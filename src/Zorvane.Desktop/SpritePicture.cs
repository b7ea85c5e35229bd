namespace Zorvane.Desktop;

/// <summary>A catalogue sprite's picture as the GPU takes it: RGBA8 rows, top first, colour premultiplied by alpha.</summary>
public sealed class SpritePicture
{
    public SpritePicture(string name, int width, int height, byte[] pixels)
    {
        if (width <= 0 || height <= 0 || pixels.Length != width * height * 4)
            throw new ArgumentException($"the picture of \"{name}\" does not match its size {width}x{height}");
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
        Opaque = true;
        for (int i = 3; i < pixels.Length && Opaque; i += 4) Opaque = pixels[i] == 255;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    /// <summary>Every pixel is fully opaque, so the picture can be drawn without blending.</summary>
    public bool Opaque { get; }
}
