using Zorvane.Desktop;
using Zorvane.Desktop.Art;
using Zorvane.Desktop.Rendering;
using Zorvane.Engine;

namespace Zorvane.HostTests;

public class PictureCacheTests
{
    private sealed class Texture(int width, int height) : IDisposable
    {
        public (int, int) Size { get; } = (width, height);
        public bool Disposed { get; private set; }
        public void Dispose() => Disposed = true;
    }

    private sealed class Cache(long budget) : PictureCache<Texture>(budget)
    {
        /// <summary>
        /// Stands in for the graphics card, and takes the size from the decoded pixels, so the
        /// tests see the size that was really decoded.
        /// </summary>
        protected override Texture Upload(Image image) => new(image.PixelsWidth, image.PixelsHeight);
    }

    private static Image Picture(int width, int height)
    {
        string path = Path.Combine(Path.GetTempPath(), $"zorvane-picture-{Guid.NewGuid():N}.png");
        try
        {
            // Four bytes for each pixel. The file can go once it has been decoded, because the
            // decoder was given its bytes.
            PngFile.Write(path, width, height, new byte[width * height * 4]);
            return ImageDecoder.DecodeAsync(File.ReadAllBytes(path), 4096, 4096).GetAwaiter().GetResult();
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>Frames drawn until the picture has its texture for that place (decoded on a decode thread meanwhile).</summary>
    private static Texture Drawn(Cache cache, Image image, int width, int height)
    {
        // Gives up after 1000 frames with 10 ms between them, so a picture that never arrives
        // fails the test instead of hanging it.
        for (int frame = 0; frame < 1000; frame++)
        {
            // While a new size is being decoded the cache may return the old texture, so the size
            // has to match too. It is capped at the picture's own size, since nothing is enlarged.
            if (cache.For(image, width, height) is { } texture && texture.Size == (Math.Min(width, image.Width), Math.Min(height, image.Height)))
            {
                cache.FrameDrawn();
                return texture;
            }
            Thread.Sleep(10);
            cache.FrameDrawn();
        }
        throw new Xunit.Sdk.XunitException($"never uploaded: {image.Failure}");
    }

    [Fact]
    public void A_picture_is_uploaded_at_the_size_of_its_place_and_again_when_its_place_grows()
    {
        using var cache = new Cache(PictureCache<Texture>.DefaultBudget);
        var picture = Picture(1024, 768);
        var small = Drawn(cache, picture, 320, 180);
        Assert.Equal((320, 180), small.Size);
        // A little larger (a hover) keeps the texture; a window twice the size gets a new one, the old drawn meanwhile.
        Assert.Same(small, cache.For(picture, 340, 190));
        Assert.Same(small, cache.For(picture, 640, 360));
        var large = Drawn(cache, picture, 640, 360);
        Assert.Equal((640, 360), large.Size);
        Assert.True(small.Disposed);
        // 640 * 360 * 4 is 921,600 bytes: the small texture no longer counts once it has been
        // replaced.
        Assert.Equal(640 * 360 * 4, cache.Bytes);
        // Never more than the picture's own pixels.
        Assert.Equal((1024, 768), Drawn(cache, picture, 3000, 2000).Size);
    }

    [Fact]
    public void Past_the_budget_the_least_recently_drawn_go_and_are_decoded_again_when_drawn()
    {
        const int side = 256;
        // Room for exactly three textures of 256 by 256 at 4 bytes a pixel, 786,432 bytes.
        using var cache = new Cache(3L * side * side * 4);
        var pictures = Enumerable.Range(0, 5).Select(_ => Picture(1024, 1024)).ToArray();
        var textures = pictures.Select(p => Drawn(cache, p, side, side)).ToArray();

        Assert.Equal(3, cache.Count);
        Assert.True(cache.Bytes <= 3L * side * side * 4);
        // Pictures are drawn in order, so the fourth pushes out the first and the fifth pushes out
        // the second.
        Assert.Equal([true, true, false, false, false], textures.Select(t => t.Disposed));
        // Drawn again, the first comes back and the least recently drawn of the rest (the third) goes.
        var again = Drawn(cache, pictures[0], side, side);
        Assert.NotSame(textures[0], again);
        Assert.True(textures[2].Disposed);
        Assert.Equal(3, cache.Count);
    }
}
