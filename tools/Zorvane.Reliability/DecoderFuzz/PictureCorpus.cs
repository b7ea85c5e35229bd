using SkiaSharp;

namespace Zorvane.Reliability.DecoderFuzz;

/// <summary>
/// The real pictures mutants are made from: every PNG and JPEG of the game's sample feed, as its
/// generator writes them, and a few that Skia's encoders write (alpha, grey, odd sizes), so the
/// decoders meet files from more than one encoder.
/// </summary>
internal static class PictureCorpus
{
    public static List<(string Name, byte[] File)> Make(Scratch scratch)
    {
        string folder = scratch.NewFolder("sample");
        SampleContent.SampleContent.Write(folder);
        var corpus = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".png", StringComparison.Ordinal) || f.EndsWith(".jpg", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .Select(f => (Path.GetRelativePath(folder, f), File.ReadAllBytes(f))).ToList();
        foreach (var (width, height, colour) in new[] { (64, 64, SKColorType.Rgba8888), (37, 11, SKColorType.Gray8), (160, 90, SKColorType.Rgba8888) })
        {
            using var bitmap = new SKBitmap(new SKImageInfo(width, height, colour, SKAlphaType.Premul));
            using (var canvas = new SKCanvas(bitmap))
            {
                canvas.Clear(new SKColor(30, 90, 160, 200));
                using var paint = new SKPaint { Color = new SKColor(240, 200, 40, 128), IsAntialias = true };
                canvas.DrawCircle(width / 2f, height / 2f, Math.Min(width, height) / 3f, paint);
            }
            using var pixels = bitmap.PeekPixels();
            foreach (var (format, extension) in new[] { (SKEncodedImageFormat.Png, "png"), (SKEncodedImageFormat.Jpeg, "jpg") })
            {
                using var encoded = pixels.Encode(format, 80) ?? throw new InvalidOperationException($"Skia wrote no {extension}");
                corpus.Add(($"skia {width}x{height} {colour}.{extension}", encoded.ToArray()));
            }
        }
        return corpus;
    }
}
