using Microsoft.Xna.Framework.Graphics;
using Image = Zorvane.Engine.Image;

namespace Zorvane.Desktop;

/// <summary>
/// The textures of pictures set at run time (the content feed's downloaded images): each uploaded
/// on the main thread once a worker has decoded it, its decoded pixels let go once they are on the
/// GPU, and its texture given back after it has gone undrawn for a while.
/// </summary>
internal sealed class PictureTextures(GraphicsDevice device) : IDisposable
{
    /// <summary>Pictures not drawn for this many frames give their texture back.</summary>
    private const int IdleFrames = 600;

    private readonly Dictionary<Image, (Texture2D Texture, long LastFrame)> textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<Image> idle = new();
    private long frame;

    /// <summary>The picture's texture, or null while its pixels are still being decoded.</summary>
    public Texture2D? For(Image image)
    {
        if (!textures.TryGetValue(image, out var entry))
        {
            if (!image.PixelsReady()) return null;
            entry = (Upload(image), frame);
            image.ReleasePixels();
        }
        textures[image] = (entry.Texture, frame);
        return entry.Texture;
    }

    /// <summary>After each frame drawn: now and then, the textures of pictures no longer drawn go.</summary>
    public void FrameDrawn()
    {
        if (++frame % IdleFrames != 0) return;
        foreach (var (image, entry) in textures)
            if (frame - entry.LastFrame > IdleFrames) idle.Add(image);
        foreach (var image in idle)
        {
            textures[image].Texture.Dispose();
            textures.Remove(image);
        }
        idle.Clear();
    }

    /// <summary>Uploads straight-alpha RGBA as premultiplied, which is what the blend state expects.</summary>
    private Texture2D Upload(Image image)
    {
        var source = image.Pixels;
        // A pooled buffer: pictures come and go with the feed, and each would leave a big array behind.
        var pixels = System.Buffers.ArrayPool<byte>.Shared.Rent(source.Length);
        try
        {
            for (int i = 0; i < source.Length; i += 4)
            {
                int a = source[i + 3];
                pixels[i] = (byte)((source[i] * a + 127) / 255);
                pixels[i + 1] = (byte)((source[i + 1] * a + 127) / 255);
                pixels[i + 2] = (byte)((source[i + 2] * a + 127) / 255);
                pixels[i + 3] = (byte)a;
            }
            var texture = new Texture2D(device, image.Width, image.Height, false, SurfaceFormat.Color);
            texture.SetData(pixels, 0, source.Length);
            return texture;
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(pixels);
        }
    }

    public void Dispose()
    {
        foreach (var (texture, _) in textures.Values) texture.Dispose();
        textures.Clear();
    }
}
