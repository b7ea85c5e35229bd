using StbImageWriteSharp;

namespace Zorvane.SampleContent;

/// <summary>
/// Picture files a server may send to hurt the game rather than to show something, made here so
/// tests and the decoder campaign use the same ones and nothing large is kept in the repository.
/// </summary>
public static class HostilePictures
{
    /// <summary>A JPEG cut off inside its first segment's header: the six bytes a broken download can leave.</summary>
    public static byte[] TruncatedJpeg => [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10];

    /// <summary>
    /// A progressive 4096 × 4096 JPEG with one real scan and then <paramref name="emptyScans"/>
    /// scans with no data (about a megabyte for 100,000): each one more pass of the decoder over
    /// the whole picture.
    /// </summary>
    public static byte[] ScanBomb(int emptyScans = 100_000)
    {
        using var file = new MemoryStream();
        file.Write([0xFF, 0xD8]);
        // One quantisation table of ones.
        file.Write([0xFF, 0xDB, 0x00, 0x43, 0x00]);
        for (int i = 0; i < 64; i++) file.WriteByte(1);
        // Progressive, 8 bits, 4096 × 4096, one component.
        file.Write([0xFF, 0xC2, 0x00, 0x0B, 0x08, 0x10, 0x00, 0x10, 0x00, 0x01, 0x01, 0x11, 0x00]);
        // A DC table with one code of one bit, for a difference of zero.
        file.Write([0xFF, 0xC4, 0x00, 0x14, 0x00, 0x01, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0x00]);
        byte[] dcScan = [0xFF, 0xDA, 0x00, 0x08, 0x01, 0x01, 0x00, 0x00, 0x00, 0x00];
        file.Write(dcScan);
        // 512 × 512 blocks, each a zero-bit code.
        file.Write(new byte[512 * 512 / 8]);
        for (int i = 0; i < emptyScans; i++) file.Write(dcScan);
        file.Write([0xFF, 0xD9]);
        return file.ToArray();
    }

    /// <summary>
    /// A PNG of <paramref name="side"/> × <paramref name="side"/> pixels that is small as a file
    /// (a few bands of colour compress to almost nothing) and 64 MiB as pixels at 4096.
    /// </summary>
    public static byte[] LargePlainPng(int side = 4096, byte shade = 90)
    {
        var pixels = new byte[side * side * 4];
        for (int y = 0; y < side; y++)
        {
            byte band = (byte)(y * 8 / side * 30);
            for (int x = 0, i = y * side * 4; x < side; x++, i += 4)
            {
                pixels[i] = shade;
                pixels[i + 1] = band;
                pixels[i + 2] = (byte)(255 - band);
                pixels[i + 3] = 255;
            }
        }
        using var file = new MemoryStream();
        new ImageWriter().WritePng(pixels, side, side, ColorComponents.RedGreenBlueAlpha, file);
        return file.ToArray();
    }
}
