using Microsoft.Xna.Framework.Graphics;
using Image = Zorvane.Engine.Image;

namespace Zorvane.Desktop.Rendering;

/// <summary>The GPU textures of the pictures set at run time (the content feed's downloaded images): see <see cref="PictureCache{TTexture}"/>.</summary>
internal sealed class PictureTextures(GraphicsDevice device, long budget = PictureCache<Texture2D>.DefaultBudget) : PictureCache<Texture2D>(budget)
{
    /// <summary>Uploads straight-alpha RGBA as premultiplied, which is what the blend state expects.</summary>
    protected override Texture2D Upload(Image image)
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
            var texture = new Texture2D(device, image.PixelsWidth, image.PixelsHeight, false, SurfaceFormat.Color);
            texture.SetData(pixels, 0, source.Length);
            return texture;
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(pixels);
        }
    }
}
