using System.Text;
using SkiaSharp;
using Zorvane.Game.Content;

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
        // Skia's encoder, whose deflate makes these bands the few tens of KB a server would send.
        using var bitmap = new SKBitmap(new SKImageInfo(side, side, SKColorType.Rgba8888, SKAlphaType.Opaque));
        using (var canvas = new SKCanvas(bitmap))
        {
            for (int band = 0; band < 8; band++)
            {
                using var paint = new SKPaint { Color = new SKColor(shade, (byte)(band * 30), (byte)(255 - band * 30)) };
                canvas.DrawRect(0, band * side / 8f, side, side / 8f, paint);
            }
        }
        using var pixels = bitmap.PeekPixels();
        using var png = pixels.Encode(SKEncodedImageFormat.Png, 100) ?? throw new InvalidOperationException("Skia wrote no PNG");
        return png.ToArray();
    }

    /// <summary>
    /// A feed as full as its groups hold (10 statistics pictures, 10 house adverts, 50 videos),
    /// every picture a <see cref="LargePlainPng"/>, laid out under <paramref name="folder"/> as
    /// the sample feed is; returns the feed's path.
    /// </summary>
    public static string WriteLargeFeed(string folder, int side = 4096)
    {
        string root = Path.Combine(folder, ContentFeed.FeedPath.TrimStart('/').Replace('/', Path.DirectorySeparatorChar));
        string feedFolder = Path.GetDirectoryName(root)!;
        Directory.CreateDirectory(Path.Combine(feedFolder, "large"));
        var png = LargePlainPng(side);
        string[] Pictures(string group, int count) => [.. Enumerable.Range(1, count).Select(i =>
        {
            string name = $"large/{group}_{i:00}.png";
            File.WriteAllBytes(Path.Combine(feedFolder, name), png);
            return name;
        })];
        string[] Links(string group, int count) => [.. Enumerable.Range(1, count).Select(i => $"https://www.example.org/{group}/{i}")];
        string[][] sections =
        [
            Pictures("stats", 10), Pictures("ad", 10), Links("ad", 10),
            [.. Enumerable.Range(1, 50).Select(i => $"A very large picture, number {i}")],
            Pictures("video", 50), Links("video", 50), Links("stats", 10),
        ];
        File.WriteAllText(root, string.Concat(sections.Select(s => string.Join('|', s) + "#")), new UTF8Encoding(false));
        return root;
    }
}
