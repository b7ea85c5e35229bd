/*
 * Checks the bytes that IconFiles writes for the .ico and .icns containers by walking them as a
 * reader would, from header to entry to embedded PNG. Both layout tests build their input with
 * Pictures, which draws the icon at each size, and hand each entry's offset to PngSide, which
 * reads the size back from the PNG itself. A last test covers sizes that the containers have no
 * way to express.
 */
using System.Buffers.Binary;
using System.Text;
using Zorvane.Game.Art;
using Zorvane.Icons;

namespace Zorvane.ContentTests;

/// <summary>The icon's containers as Windows and macOS read them: every entry where its header says, a PNG of its size.</summary>
public class IconFilesTests
{
    private static (int Size, byte[] Png)[] Pictures(IEnumerable<int> sizes) => [.. sizes.Select(size => (size, IconFiles.Png(AppIcon.Draw(size))))];

    /// <summary>The side of the PNG at <paramref name="start"/>, from its header, once its signature is checked.</summary>
    private static int PngSide(byte[] file, int start)
    {
        // A PNG opens with an 8-byte signature, then the IHDR chunk's 4-byte length and 4-byte
        // type, so the width lies at byte 16 and the height at byte 20, both big-endian.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], file[start..(start + 4)]);
        int width = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(start + 16)), height = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(start + 20));
        Assert.Equal(width, height);
        return width;
    }

    [Fact]
    public void The_ico_directory_names_each_png_at_its_place_with_its_size()
    {
        var ico = IconFiles.Ico(Pictures(IconFiles.IcoSizes));

        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        Assert.Equal(IconFiles.IcoSizes.Length, count);
        // The pictures can start only after the 6-byte header and the 16-byte entries. From there
        // end grows to the furthest byte an entry claims, which must be the file's last: trailing
        // bytes or a length that runs past the end both fail.
        int end = 6 + 16 * count;
        for (int i = 0; i < count; i++)
        {
            var entry = ico.AsSpan(6 + 16 * i, 16);
            // The width has one byte in the entry, so 256 is written as 0.
            int named = entry[0] == 0 ? 256 : entry[0];
            int length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]), offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            Assert.Equal(IconFiles.IcoSizes[i], named);
            Assert.Equal(named, PngSide(ico, offset));
            end = Math.Max(end, offset + length);
        }
        Assert.Equal(ico.Length, end);
    }

    [Fact]
    public void The_icns_blocks_add_up_to_its_length_and_each_holds_the_png_its_type_names()
    {
        var icns = IconFiles.Icns(Pictures(IconFiles.IcnsSizes));
        var sides = new Dictionary<string, int> { ["icp4"] = 16, ["icp5"] = 32, ["icp6"] = 64, ["ic07"] = 128, ["ic08"] = 256, ["ic09"] = 512, ["ic10"] = 1024 };

        Assert.Equal("icns", Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var seen = new List<string>();
        // A block's length includes its own 8-byte header, so adding it to the block's start lands
        // on the next block.
        for (int at = 8; at < icns.Length;)
        {
            string type = Encoding.ASCII.GetString(icns, at, 4);
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            Assert.Equal(sides[type], PngSide(icns, at + 8));
            seen.Add(type);
            at += length;
        }
        // Comparing sorted lists rather than sets also catches a type that is written twice.
        Assert.Equal(sides.Keys.Order(), seen.Order());
    }

    [Fact]
    public void Sizes_a_container_cannot_name_are_refused()
    {
        Assert.Throws<ArgumentException>(() => IconFiles.Ico(Pictures([512])));
        Assert.Throws<ArgumentException>(() => IconFiles.Icns(Pictures([24])));
    }
}
