using SkiaSharp;

namespace Zorvane.Engine;

/// <summary>
/// The engine's picture loader: PNG and JPEG files, downloaded and so untrusted, into
/// <see cref="Image"/>s, with Skia's codecs. Each decode runs on a decode thread under
/// <see cref="Budget"/>; the size is read from the header and the scans of a JPEG are counted
/// before anything is decoded, so a file that claims a huge picture, or holds endless passes
/// over one, costs next to nothing.
/// </summary>
public static class ImageDecoder
{
    /// <summary>How long one decode may take before the picture is refused.</summary>
    public static readonly TimeSpan Budget = TimeSpan.FromSeconds(2);
    /// <summary>A JPEG of more scans is refused: an ordinary progressive file has about ten.</summary>
    public const int MaxJpegScans = 100;
    /// <summary>The largest side the check of a new file decodes to: every byte is decoded, few pixels kept.</summary>
    private const int CheckSide = 64;

    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    private static ReadOnlySpan<byte> JpegSignature => [0xFF, 0xD8, 0xFF];

    /// <summary>
    /// The picture in <paramref name="data"/>, decoded once to check it and kept as its file;
    /// fails with <see cref="InvalidDataException"/> when it is not a PNG or JPEG, is damaged,
    /// is larger than the limits or does not decode within the budget.
    /// </summary>
    public static async Task<Image> DecodeAsync(byte[] data, int maxWidth, int maxHeight)
    {
        var (width, height) = await DecodeThreads.Run(_ => Header(data, maxWidth, maxHeight), Budget).ConfigureAwait(false);
        // Decoded here, so a damaged file is refused now rather than when it is shown.
        await DecodeThreads.Run(stop => ScaledDecode.Decode(data, CheckSide, CheckSide, stop), Budget).ConfigureAwait(false);
        return Image.FromCheckedFile(width, height, data);
    }

    private static (int Width, int Height) Header(byte[] data, int maxWidth, int maxHeight)
    {
        var span = data.AsSpan();
        bool jpeg = span.StartsWith(JpegSignature);
        if (!span.StartsWith(PngSignature) && !jpeg)
            throw new InvalidDataException("not a PNG or JPEG picture");
        if (jpeg && JpegScans.Count(span, MaxJpegScans) > MaxJpegScans)
            throw new InvalidDataException($"the picture has more than {MaxJpegScans} scans");
        if (ScaledDecode.Header(data) is not { Width: > 0, Height: > 0, Format: SKEncodedImageFormat.Png or SKEncodedImageFormat.Jpeg } size)
            throw new InvalidDataException("the picture's header cannot be read");
        if (size.Width > maxWidth || size.Height > maxHeight)
            throw new InvalidDataException($"the picture is {size.Width}x{size.Height}, more than {maxWidth}x{maxHeight}");
        return (size.Width, size.Height);
    }

    /// <summary>The pixels of a checked file at a size no larger than its own, on a decode thread under the budget.</summary>
    internal static Task<byte[]> DecodeChecked(byte[] data, int width, int height) =>
        DecodeThreads.Run(stop => ScaledDecode.Decode(data, width, height, stop), Budget);
}
