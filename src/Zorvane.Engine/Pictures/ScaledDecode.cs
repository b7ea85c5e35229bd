using System.Runtime.InteropServices;
using SkiaSharp;

namespace Zorvane.Engine;

/// <summary>
/// Decodes a PNG or JPEG with Skia's codecs straight to a smaller size: a JPEG is scaled by the
/// decoder itself (its eighths), rows are read one at a time where the codec can, and each is
/// averaged into the smaller picture at once. Skia reads a PNG only whole, so a large one stands
/// whole in native memory for the length of its decode (64 MiB at 4096 × 4096): hence one decode
/// thread. Stops between rows when its token is cancelled.
/// </summary>
internal static class ScaledDecode
{
    /// <summary>The size of the picture in <paramref name="file"/> as its header gives it, and whether it is a JPEG; null when Skia cannot read it.</summary>
    public static (int Width, int Height, SKEncodedImageFormat Format)? Header(byte[] file)
    {
        using var data = SKData.CreateCopy(file);
        using var codec = SKCodec.Create(data);
        return codec is null ? null : (codec.Info.Width, codec.Info.Height, codec.EncodedFormat);
    }

    /// <summary>Straight-alpha RGBA rows of <paramref name="width"/> × <paramref name="height"/>, no larger than the picture's own.</summary>
    public static unsafe byte[] Decode(byte[] file, int width, int height, CancellationToken stop)
    {
        using var data = SKData.CreateCopy(file);
        using var codec = SKCodec.Create(data) ?? throw new InvalidDataException("the picture is damaged");
        var own = codec.Info.Size;
        width = Math.Clamp(width, 1, own.Width);
        height = Math.Clamp(height, 1, own.Height);
        var source = own;
        if (codec.EncodedFormat == SKEncodedImageFormat.Jpeg)
        {
            var scaled = codec.GetScaledDimensions(Math.Max((float)width / own.Width, (float)height / own.Height));
            if (scaled.Width >= width && scaled.Height >= height) source = scaled;
        }
        var info = new SKImageInfo(source.Width, source.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var shrink = new Shrink(source.Width, source.Height, width, height);
        int rowBytes = info.RowBytes;
        if (source == own && codec.StartScanlineDecode(info) == SKCodecResult.Success && codec.ScanlineOrder == SKCodecScanlineOrder.TopDown)
        {
            byte* row = (byte*)NativeMemory.Alloc((nuint)rowBytes);
            try
            {
                for (int y = 0; y < source.Height; y++)
                {
                    stop.ThrowIfCancellationRequested();
                    if (codec.GetScanlines((IntPtr)row, 1, rowBytes) != 1) throw new InvalidDataException("the picture is damaged: it ends early");
                    shrink.Add(new ReadOnlySpan<byte>(row, rowBytes));
                }
            }
            finally
            {
                NativeMemory.Free(row);
            }
            return shrink.Result;
        }
        // PNGs, and JPEGs at their own size that cannot be read by rows, decode whole.
        nuint size = (nuint)info.BytesSize64;
        byte* whole = (byte*)NativeMemory.Alloc(size);
        try
        {
            var result = codec.GetPixels(info, (IntPtr)whole);
            if (result != SKCodecResult.Success) throw new InvalidDataException($"the picture is damaged: {Reason(result)}");
            for (int y = 0; y < source.Height; y++)
            {
                stop.ThrowIfCancellationRequested();
                shrink.Add(new ReadOnlySpan<byte>(whole + (long)y * rowBytes, rowBytes));
            }
        }
        finally
        {
            NativeMemory.Free(whole);
        }
        return shrink.Result;
    }

    private static string Reason(SKCodecResult result) => result switch
    {
        SKCodecResult.IncompleteInput or SKCodecResult.ErrorInInput => "it ends early or its data is broken",
        _ => result.ToString(),
    };

    /// <summary>
    /// Averages rows of a larger picture into a smaller one, each smaller pixel the mean of the
    /// larger pixels it covers, colours weighted by their alpha so clear pixels leave no fringe.
    /// </summary>
    private sealed class Shrink
    {
        private readonly int sourceWidth, sourceHeight, width, height;
        private readonly int[] column; // the smaller picture's column of each source column
        private readonly int[] columnCount;
        private readonly long[] sums; // a, r·a, g·a, b·a of the row being filled
        private int sourceRow, filling, rowsIn;

        public Shrink(int sourceWidth, int sourceHeight, int width, int height)
        {
            (this.sourceWidth, this.sourceHeight, this.width, this.height) = (sourceWidth, sourceHeight, width, height);
            column = new int[sourceWidth];
            columnCount = new int[width];
            for (int x = 0; x < sourceWidth; x++) columnCount[column[x] = (int)((long)x * width / sourceWidth)]++;
            sums = new long[width * 4];
            Result = new byte[width * height * 4];
        }

        public byte[] Result { get; }

        public void Add(ReadOnlySpan<byte> row)
        {
            int target = (int)((long)sourceRow * height / sourceHeight);
            if (target != filling) Flush();
            filling = target;
            for (int x = 0, i = 0; x < sourceWidth; x++, i += 4)
            {
                long a = row[i + 3];
                int s = column[x] * 4;
                sums[s] += a;
                sums[s + 1] += row[i] * a;
                sums[s + 2] += row[i + 1] * a;
                sums[s + 3] += row[i + 2] * a;
            }
            rowsIn++;
            if (++sourceRow == sourceHeight) Flush();
        }

        private void Flush()
        {
            if (rowsIn == 0) return;
            var output = Result.AsSpan(filling * width * 4, width * 4);
            for (int x = 0; x < width; x++)
            {
                int s = x * 4;
                long alpha = sums[s];
                long count = (long)columnCount[x] * rowsIn;
                output[s + 3] = (byte)((alpha + count / 2) / count);
                for (int c = 0; c < 3; c++)
                    output[s + c] = alpha == 0 ? (byte)0 : (byte)((sums[s + 1 + c] + alpha / 2) / alpha);
            }
            Array.Clear(sums);
            rowsIn = 0;
        }
    }
}
