using System.Runtime.InteropServices;
using StbImageSharp;

namespace Zorvane.Engine;

/// <summary>
/// The engine's picture loader: PNG and JPEG files into <see cref="Image"/>s. Safe to call from
/// any thread, so downloaded pictures are checked off the main thread. The size is read from the
/// file's header before anything is decoded, so a file that claims a huge picture costs nothing.
/// </summary>
public static class ImageDecoder
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    private static ReadOnlySpan<byte> JpegSignature => [0xFF, 0xD8, 0xFF];

    /// <summary>The picture in <paramref name="data"/>; <see cref="InvalidDataException"/> when it is not a PNG or JPEG, is damaged, or is larger than the limits.</summary>
    public static Image Decode(byte[] data, int maxWidth, int maxHeight)
    {
        var span = data.AsSpan();
        if (!span.StartsWith(PngSignature) && !span.StartsWith(JpegSignature))
            throw new InvalidDataException("not a PNG or JPEG picture");
        ImageInfo? info;
        try
        {
            using var header = new MemoryStream(data, writable: false);
            info = ImageInfo.FromStream(header);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"the picture's header cannot be read: {e.Message}", e);
        }
        if (info is not { Width: > 0, Height: > 0 } size)
            throw new InvalidDataException("the picture's header cannot be read");
        if (size.Width > maxWidth || size.Height > maxHeight)
            throw new InvalidDataException($"the picture is {size.Width}x{size.Height}, more than {maxWidth}x{maxHeight}");
        // Decoded once here, so a damaged file is refused now rather than when it is shown; the
        // picture keeps the file and decodes it again when its pixels are wanted.
        Check(data, size.Width, size.Height);
        return Image.FromCheckedFile(size.Width, size.Height, data);
    }

    /// <summary>
    /// Decodes the file and lets the pixels go at once. The decoder's pointer API is used because
    /// its pixels are native memory, given back here, where the array API copies them into a new
    /// array: a feed's worth of those (the size of every picture in it) would pile up as garbage
    /// while the game starts, and stay in the process's peak.
    /// </summary>
    private static unsafe void Check(byte[] data, int width, int height)
    {
        using var stream = new MemoryStream(data, writable: false);
        int x, y, components;
        byte* pixels;
        try
        {
            pixels = StbImage.stbi__load_and_postprocess_8bit(new StbImage.stbi__context(stream), &x, &y, &components, (int)ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"the picture is damaged: {e.Message}", e);
        }
        if (pixels == null)
        {
            string? reason = StbImage.stbi__g_failure_reason?.Trim();
            throw new InvalidDataException(string.IsNullOrEmpty(reason) ? "the picture is damaged" : $"the picture is damaged: {reason}");
        }
        // The decoder allocates its pixels with Marshal.AllocHGlobal.
        Marshal.FreeHGlobal((IntPtr)pixels);
        if (x != width || y != height) throw new InvalidDataException("the picture is damaged");
    }

    /// <summary>The pixels of a file whose header gave this size.</summary>
    internal static byte[] DecodeChecked(byte[] data, int width, int height)
    {
        ImageResult result;
        try
        {
            result = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"the picture is damaged: {e.Message}", e);
        }
        if (result.Width != width || result.Height != height || result.Data.Length != width * height * 4)
            throw new InvalidDataException("the picture is damaged");
        return result.Data;
    }
}
