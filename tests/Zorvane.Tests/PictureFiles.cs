using StbImageWriteSharp;

namespace Zorvane.Tests;

/// <summary>Small pictures written as PNG or JPEG files, and a feed folder to put them in.</summary>
public static class PictureFiles
{
    public static byte[] Png(int width, int height, byte shade = 200) => Encode(width, height, shade, jpeg: false);

    public static byte[] Jpeg(int width, int height, byte shade = 200) => Encode(width, height, shade, jpeg: true);

    private static byte[] Encode(int width, int height, byte shade, bool jpeg)
    {
        var pixels = new byte[width * height * 4];
        for (int i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = shade;
            pixels[i + 1] = (byte)(i / 4 % 256);
            pixels[i + 2] = 40;
            pixels[i + 3] = 255;
        }
        using var stream = new MemoryStream();
        var writer = new ImageWriter();
        if (jpeg) writer.WriteJpg(pixels, width, height, ColorComponents.RedGreenBlueAlpha, stream, 90);
        else writer.WritePng(pixels, width, height, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>
    /// A feed folder on the disk: <paramref name="feed"/> as the body, and a PNG for every name in
    /// <paramref name="pictures"/> (whose first pixel's red is its position in the list plus 1).
    /// </summary>
    public static Uri Folder(string root, string feed, params string[] pictures)
    {
        Directory.CreateDirectory(root);
        for (int i = 0; i < pictures.Length; i++) File.WriteAllBytes(Path.Combine(root, pictures[i]), Png(4, 3, (byte)(i + 1)));
        string path = Path.Combine(root, "feed.txt");
        File.WriteAllText(path, feed);
        return new Uri(path);
    }
}
