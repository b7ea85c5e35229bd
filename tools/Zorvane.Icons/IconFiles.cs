using System.Buffers.Binary;
using System.Collections.Immutable;
using System.Text;
using StbImageWriteSharp;
using Zorvane.Engine;

namespace Zorvane.Icons;

/// <summary>
/// The icon's pictures in the containers each system reads: PNG files, a Windows .ico and a macOS
/// .icns. Both containers hold the PNGs as they are (Windows Vista and macOS 10.7 on read them),
/// so every size is the picture drawn at that size.
/// </summary>
public static class IconFiles
{
    /// <summary>The sizes Windows picks from for Explorer's views and the taskbar, in pixels a side.</summary>
    public static readonly ImmutableArray<int> IcoSizes = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>The sizes the Finder and the Dock pick from, the Retina display's 1024 included.</summary>
    public static readonly ImmutableArray<int> IcnsSizes = [16, 32, 64, 128, 256, 512, 1024];

    /// <summary>The picture as a PNG file's bytes.</summary>
    public static byte[] Png(Image image)
    {
        using var file = new MemoryStream();
        new ImageWriter().WritePng(image.Pixels, image.Width, image.Height, ColorComponents.RedGreenBlueAlpha, file);
        return file.ToArray();
    }

    /// <summary>A .ico of the given square PNGs, 256 pixels a side at most (the largest an .ico entry names).</summary>
    public static byte[] Ico(IReadOnlyList<(int Size, byte[] Png)> pictures)
    {
        if (pictures.Any(p => p.Size is < 1 or > 256)) throw new ArgumentException("an .ico holds pictures of 1 to 256 pixels", nameof(pictures));
        using var file = new MemoryStream();
        var word = new byte[4];
        void Short(int value) { BinaryPrimitives.WriteUInt16LittleEndian(word, (ushort)value); file.Write(word, 0, 2); }
        void Int(int value) { BinaryPrimitives.WriteInt32LittleEndian(word, value); file.Write(word); }

        Short(0);
        Short(1); // an icon, not a cursor
        Short(pictures.Count);
        int offset = 6 + 16 * pictures.Count;
        foreach (var (size, png) in pictures)
        {
            file.WriteByte((byte)(size % 256)); // 0 stands for 256
            file.WriteByte((byte)(size % 256));
            file.WriteByte(0); // no palette
            file.WriteByte(0);
            Short(1); // colour planes
            Short(32); // bits a pixel
            Int(png.Length);
            Int(offset);
            offset += png.Length;
        }
        foreach (var (_, png) in pictures) file.Write(png);
        return file.ToArray();
    }

    /// <summary>The .icns types of PNG pictures, by pixels a side; 1024 is the 512-point picture of a Retina display.</summary>
    private static readonly Dictionary<int, string> IcnsTypes = new()
    {
        [16] = "icp4",
        [32] = "icp5",
        [64] = "icp6",
        [128] = "ic07",
        [256] = "ic08",
        [512] = "ic09",
        [1024] = "ic10",
    };

    /// <summary>A .icns of the given square PNGs, each of a size macOS names (16, 32, 64, 128, 256, 512 or 1024).</summary>
    public static byte[] Icns(IReadOnlyList<(int Size, byte[] Png)> pictures)
    {
        using var file = new MemoryStream();
        var word = new byte[4];
        void Block(string type, int length)
        {
            file.Write(Encoding.ASCII.GetBytes(type));
            BinaryPrimitives.WriteInt32BigEndian(word, length);
            file.Write(word);
        }

        Block("icns", 8 + pictures.Sum(p => 8 + p.Png.Length));
        foreach (var (size, png) in pictures)
        {
            if (!IcnsTypes.TryGetValue(size, out var type)) throw new ArgumentException($"an .icns has no picture of {size} pixels", nameof(pictures));
            Block(type, 8 + png.Length);
            file.Write(png);
        }
        return file.ToArray();
    }
}
