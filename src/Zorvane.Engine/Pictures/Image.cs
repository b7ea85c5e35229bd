namespace Zorvane.Engine;

/// <summary>
/// An RGBA8 picture: drawn art, held as its pixels, or a downloaded file, kept as it came and
/// decoded when its pixels are wanted, at the size they are wanted at. A file is several times
/// smaller than its pixels, and most downloaded pictures wait a long time before they are
/// shown, if they ever are, and then at a fraction of their own size.
/// </summary>
public sealed class Image
{
    private readonly byte[]? file;
    private readonly Lock gate = new();
    private byte[]? pixels;
    private bool decoding;

    public Image(int width, int height, byte[] rgba) : this(width, height, null, rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException("pixel buffer does not match the size");
    }

    private Image(int width, int height, byte[]? file, byte[]? pixels)
    {
        Width = width;
        Height = height;
        PixelsWidth = width;
        PixelsHeight = height;
        this.file = file;
        this.pixels = pixels;
    }

    /// <summary>A PNG or JPEG file of this size whose pixels have been decoded once already.</summary>
    internal static Image FromCheckedFile(int width, int height, byte[] file) => new(width, height, file, null);

    /// <summary>The picture's own size.</summary>
    public int Width { get; }
    public int Height { get; }

    /// <summary>The size of <see cref="Pixels"/>: the picture's own, or for a file the size it was last decoded at.</summary>
    public int PixelsWidth { get; private set; }
    public int PixelsHeight { get; private set; }

    /// <summary>Why the file could not be decoded when it was wanted; its pixels are not asked for again.</summary>
    public string? Failure { get; private set; }

    /// <summary>
    /// Row-major, top row first, 4 bytes a pixel (non-premultiplied), <see cref="PixelsWidth"/> ×
    /// <see cref="PixelsHeight"/>. A file has them only once <see cref="PixelsReady"/> said so.
    /// </summary>
    public byte[] Pixels => Volatile.Read(ref pixels) ?? throw new InvalidOperationException("the picture is not decoded: ask PixelsReady first");

    /// <summary>
    /// Whether the pixels are in memory at no less than <paramref name="width"/> ×
    /// <paramref name="height"/> (or the picture's own size, where that is smaller). When they
    /// are not, a decode thread starts decoding them at that size (once), so that a later call
    /// is true: the main thread never waits for a decoder.
    /// </summary>
    public bool PixelsReady(int width, int height)
    {
        if (file is null) return true;
        width = Math.Clamp(width, 1, Width);
        height = Math.Clamp(height, 1, Height);
        lock (gate)
        {
            if (pixels is not null && PixelsWidth >= width && PixelsHeight >= height) return true;
            if (decoding || Failure is not null) return false;
            decoding = true;
        }
        ImageDecoder.DecodeChecked(file, width, height).ContinueWith((decoded, size) =>
        {
            var (w, h) = ((int, int))size!;
            lock (gate)
            {
                decoding = false;
                if (decoded.IsCompletedSuccessfully)
                    (pixels, PixelsWidth, PixelsHeight) = (decoded.GetAwaiter().GetResult(), w, h);
                else
                    Failure = decoded.Exception?.InnerException?.Message ?? "not decoded";
            }
        }, (width, height), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return false;
    }

    /// <summary>Lets a file's decoded pixels go (they are decoded again when wanted); drawn art keeps its own.</summary>
    public void ReleasePixels()
    {
        if (file is null) return;
        lock (gate) pixels = null;
    }
}
