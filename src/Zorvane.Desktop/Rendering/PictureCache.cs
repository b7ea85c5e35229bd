using Image = Zorvane.Engine.Image;

namespace Zorvane.Desktop.Rendering;

/// <summary>
/// The uploaded pictures set at run time (the content feed's downloaded images), each decoded at
/// the size it is drawn at and uploaded on the main thread once a decode thread has it, its
/// decoded pixels let go once they are up. All of them together keep within a budget of bytes:
/// past it, the least recently drawn go first, and are decoded again when they are drawn again.
/// Uploads are spread over frames, one a frame, so a page of new pictures does not make one long frame.
/// </summary>
internal abstract class PictureCache<TTexture>(long budget) : IDisposable where TTexture : class, IDisposable
{
    /// <summary>The pixels of every downloaded picture on the GPU at once, at most (a page of pictures takes a few MiB).</summary>
    public const long DefaultBudget = 96L << 20;
    /// <summary>Pictures not drawn for this many frames give their texture back.</summary>
    private const int IdleFrames = 600;
    /// <summary>A picture drawn this much larger than its texture is decoded again at its new size.</summary>
    private const float Grown = 1.25f;

    private sealed class Entry(TTexture texture, int width, int height)
    {
        public TTexture Texture = texture;
        public int Width = width, Height = height;
        public long LastFrame;
        public long Bytes => 4L * Width * Height;
    }

    private readonly Dictionary<Image, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Image> leaving = new();
    private long frame;
    private bool uploadedThisFrame;

    /// <summary>The bytes of every texture held now.</summary>
    public long Bytes { get; private set; }

    public int Count => entries.Count;

    /// <summary>
    /// The picture's texture for a place of <paramref name="width"/> × <paramref name="height"/>
    /// window pixels, or null while its pixels are still being decoded (or could not be: see
    /// <see cref="Image.Failure"/>). A texture made for a smaller place is drawn until the larger
    /// one is ready.
    /// </summary>
    public TTexture? For(Image image, int width, int height)
    {
        if (entries.TryGetValue(image, out var entry))
        {
            entry.LastFrame = frame;
            bool smaller = (width > entry.Width * Grown && entry.Width < image.Width) || (height > entry.Height * Grown && entry.Height < image.Height);
            if (smaller && image.PixelsReady(width, height) && MayUpload())
            {
                Bytes -= entry.Bytes;
                entry.Texture.Dispose();
                (entry.Texture, entry.Width, entry.Height) = (Take(image), image.PixelsWidth, image.PixelsHeight);
                Bytes += entry.Bytes;
                KeepToBudget();
            }
            return entry.Texture;
        }
        if (!image.PixelsReady(width, height) || !MayUpload()) return null;
        entry = new Entry(Take(image), image.PixelsWidth, image.PixelsHeight) { LastFrame = frame };
        entries[image] = entry;
        Bytes += entry.Bytes;
        KeepToBudget();
        return entry.Texture;
    }

    /// <summary>After each frame drawn: the next frame may upload again, and now and then the textures of pictures no longer drawn go.</summary>
    public void FrameDrawn()
    {
        uploadedThisFrame = false;
        if (++frame % IdleFrames != 0) return;
        foreach (var (image, entry) in entries)
            if (frame - entry.LastFrame > IdleFrames) leaving.Add(image);
        foreach (var image in leaving) Remove(image);
        leaving.Clear();
    }

    /// <summary>Makes a texture of the picture's decoded pixels (straight-alpha RGBA of <see cref="Image.PixelsWidth"/> × <see cref="Image.PixelsHeight"/>).</summary>
    protected abstract TTexture Upload(Image image);

    /// <summary>One picture a frame: making a texture costs a software rasterizer milliseconds, and a page of pictures would add them up in one frame.</summary>
    private bool MayUpload()
    {
        if (uploadedThisFrame) return false;
        uploadedThisFrame = true;
        return true;
    }

    private TTexture Take(Image image)
    {
        var texture = Upload(image);
        image.ReleasePixels();
        return texture;
    }

    /// <summary>Lets the least recently drawn go until the rest fit the budget; what this frame draws stays.</summary>
    private void KeepToBudget()
    {
        while (Bytes > budget)
        {
            Image? oldest = null;
            long oldestFrame = frame;
            foreach (var (image, entry) in entries)
            {
                if (entry.LastFrame < oldestFrame) (oldest, oldestFrame) = (image, entry.LastFrame);
            }
            if (oldest is null) return;
            Remove(oldest);
        }
    }

    private void Remove(Image image)
    {
        var entry = entries[image];
        Bytes -= entry.Bytes;
        entry.Texture.Dispose();
        entries.Remove(image);
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values) entry.Texture.Dispose();
        entries.Clear();
        Bytes = 0;
    }
}
