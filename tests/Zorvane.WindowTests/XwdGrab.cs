using System.Buffers.Binary;
using System.Diagnostics;
using System.Numerics;

namespace Zorvane.WindowTests;

/// <summary>What the X server shows of a window, taken with xwd: the pixels a player sees, not the game's own read-back.</summary>
internal static class XwdGrab
{
    /// <summary>The window's pixels as RGB rows, top first.</summary>
    public static (int Width, int Height, byte[] Rgb) Window(string windowId)
    {
        var start = new ProcessStartInfo("xwd") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-id", windowId, "-silent" }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        using var file = new MemoryStream();
        process.StandardOutput.BaseStream.CopyTo(file);
        string error = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(30_000), "xwd hung");
        Assert.True(process.ExitCode == 0, $"xwd failed: {error}");
        return Decode(file.ToArray());
    }

    /// <summary>An XWD file of a true-colour window, 32 bits a pixel, as the X servers the tests run under write it.</summary>
    private static (int Width, int Height, byte[] Rgb) Decode(byte[] xwd)
    {
        // The header is big-endian 32-bit fields, the window's name after them.
        uint Field(int index) => BinaryPrimitives.ReadUInt32BigEndian(xwd.AsSpan(index * 4));
        int headerSize = (int)Field(0), width = (int)Field(4), height = (int)Field(5), byteOrder = (int)Field(7);
        int bitsPerPixel = (int)Field(11), bytesPerLine = (int)Field(12), colours = (int)Field(19);
        uint red = Field(13 + 1), green = Field(13 + 2), blue = Field(13 + 3);
        Assert.True(Field(2) == 2 && bitsPerPixel == 32, $"xwd wrote format {Field(2)} at {bitsPerPixel} bits a pixel; the test reads true colour at 32");
        int pixels = headerSize + colours * 12;
        var rgb = new byte[width * height * 3];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var at = xwd.AsSpan(pixels + y * bytesPerLine + x * 4, 4);
                uint p = byteOrder == 0 ? BinaryPrimitives.ReadUInt32LittleEndian(at) : BinaryPrimitives.ReadUInt32BigEndian(at);
                int i = (y * width + x) * 3;
                rgb[i] = (byte)((p & red) >> BitOperations.TrailingZeroCount(red));
                rgb[i + 1] = (byte)((p & green) >> BitOperations.TrailingZeroCount(green));
                rgb[i + 2] = (byte)((p & blue) >> BitOperations.TrailingZeroCount(blue));
            }
        return (width, height, rgb);
    }
}
