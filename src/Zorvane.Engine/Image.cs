namespace Zorvane.Engine;

/// <summary>
/// An RGBA8 picture: drawn art, held as its pixels, or a downloaded file, kept as it came and
/// decoded when its pixels are wanted. A file is several times smaller than its pixels, and most
/// downloaded pictures wait a long time before they are shown, if they ever are.
/// </summary>
public sealed class Image
{
    private readonly byte[]? file;
    private byte[]? pixels;
    private int decoding;

    public Image(int width, int height, byte[] rgba) : this(width, height, null, rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException("pixel buffer does not match the size");
    }

    private Image(int width, int height, byte[]? file, byte[]? pixels)
    {
        Width = width;
        Height = height;
        this.file = file;
        this.pixels = pixels;
    }

    /// <summary>A PNG or JPEG file of this size whose pixels have been decoded once already.</summary>
    internal static Image FromCheckedFile(int width, int height, byte[] file) => new(width, height, file, null);

    public int Width { get; }
    public int Height { get; }

    /// <summary>Row-major, top row first, 4 bytes a pixel (non-premultiplied); a file is decoded here if it is not yet.</summary>
    public byte[] Pixels
    {
        get
        {
            if (Volatile.Read(ref pixels) is { } ready) return ready;
            lock (file!) return pixels ??= ImageDecoder.DecodeChecked(file, Width, Height);
        }
    }

    /// <summary>
    /// Whether the pixels are in memory. When they are not, a worker thread starts decoding them
    /// (once), so that a later call is true: the main thread never waits for a decoder.
    /// </summary>
    public bool PixelsReady()
    {
        if (Volatile.Read(ref pixels) is not null) return true;
        if (Interlocked.Exchange(ref decoding, 1) == 0) ThreadPool.UnsafeQueueUserWorkItem(static image => _ = image.Pixels, this, preferLocal: false);
        return false;
    }

    /// <summary>Lets a file's decoded pixels go (they are decoded again when wanted); drawn art keeps its own.</summary>
    public void ReleasePixels()
    {
        if (file is null) return;
        lock (file)
        {
            pixels = null;
            decoding = 0;
        }
    }
}
