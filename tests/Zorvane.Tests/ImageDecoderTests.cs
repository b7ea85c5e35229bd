/*
 * Tests the picture decoder, its decode threads and the frame clock. DecodeAsync checks a file and
 * returns an Image that keeps the file; the pixels are made later on a worker, once PixelsReady is
 * asked for a size, so tests poll before reading them. Files that are broken, too large or too
 * slow must end in an InvalidDataException. The clock tests advance time by hand and then wait in
 * real time for callbacks to arrive.
 */
using System.Text;
using Zorvane.Engine;

namespace Zorvane.Tests;

public class ImageDecoderTests
{
    /// <summary>
    /// Blocks until the file is checked. GetResult throws the decoder's own exception rather than
    /// an AggregateException, which the size-limit test relies on to catch InvalidDataException.
    /// The one limit applies to both width and height.
    /// </summary>
    private static Image Decode(byte[] file, int max = 4096) => ImageDecoder.DecodeAsync(file, max, max).GetAwaiter().GetResult();

    /// <summary>The picture's pixels at no less than the size asked for, once a decode thread has them.</summary>
    private static byte[] Pixels(Image image, int width, int height)
    {
        // Asking is also what sets the decode going, so the poll both requests the pixels and
        // waits for them.
        Assert.True(SpinWait.SpinUntil(() => image.PixelsReady(width, height), TimeSpan.FromSeconds(10)), $"not decoded: {image.Failure}");
        return image.Pixels;
    }

    [Fact]
    public void Png_and_jpeg_decode_to_rgba_of_their_size()
    {
        var png = Decode(PictureFiles.Png(5, 3, shade: 77));
        Assert.Equal((5, 3), (png.Width, png.Height));
        Assert.Equal([77, 0, 40, 255], Pixels(png, 5, 3)[..4]);
        var jpeg = Decode(PictureFiles.Jpeg(16, 9));
        Assert.Equal((16, 9), (jpeg.Width, jpeg.Height));
        // Four bytes a pixel: 16 · 9 · 4 = 576.
        Assert.Equal(16 * 9 * 4, Pixels(jpeg, 16, 9).Length);
    }

    [Fact]
    public void A_file_is_held_as_it_came_and_decoded_on_a_worker_when_wanted_as_often_as_its_pixels_are_let_go()
    {
        var png = Decode(PictureFiles.Png(5, 3, shade: 77));
        // Reading before the pixels are ready throws instead of blocking or returning an empty
        // array.
        Assert.Throws<InvalidOperationException>(() => png.Pixels);
        Assert.False(png.PixelsReady(5, 3));
        var decoded = Pixels(png, 5, 3);
        png.ReleasePixels();
        Assert.False(png.PixelsReady(5, 3));
        Assert.Equal(decoded, Pixels(png, 5, 3));

        // An image built from raw pixels has no file to decode again, so letting go of them must
        // leave them in place.
        var drawn = new Image(1, 1, [1, 2, 3, 4]);
        drawn.ReleasePixels();
        Assert.True(drawn.PixelsReady(1, 1));
        Assert.Equal([1, 2, 3, 4], drawn.Pixels);
    }

    public static TheoryData<string, int, int, int, int> Places => new()
    {
        // picture, place on screen, pixels kept
        { "png", 200, 120, 50, 30 },
        { "png", 200, 120, 400, 400 },
        { "jpeg", 256, 256, 33, 40 },
        { "jpeg", 256, 256, 256, 10 },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_file_is_decoded_at_the_size_of_its_place_never_above_its_own(string kind, int side, int ownHeight, int placeWidth, int placeHeight)
    {
        var file = kind == "png" ? PictureFiles.Png(side, ownHeight) : PictureFiles.Jpeg(side, ownHeight);
        var image = Decode(file);
        var pixels = Pixels(image, placeWidth, placeHeight);
        // Each side is capped on its own and the proportions are not kept: 200x120 for a place of
        // 400x400 stays 200x120, while 256x256 for 256x10 becomes 256x10.
        var kept = (Math.Min(placeWidth, side), Math.Min(placeHeight, ownHeight));
        Assert.Equal(kept, (image.PixelsWidth, image.PixelsHeight));
        Assert.Equal(kept.Item1 * kept.Item2 * 4, pixels.Length);
        // The averaged colours stay those of the picture: its red is the same everywhere.
        Assert.InRange(pixels[0], 195, 205);
        Assert.Equal(255, pixels[3]);
    }

    public static TheoryData<string, byte[], string> NotPictures => new()
    {
        { "an HTML page", Encoding.UTF8.GetBytes("<!DOCTYPE html><html><body>502 Bad Gateway</body></html>"), "not a PNG or JPEG" },
        { "nothing", [], "not a PNG or JPEG" },
        { "a PNG cut short", PictureFiles.Png(64, 64)[..60], "" },
        { "a JPEG cut short", PictureFiles.Jpeg(64, 64)[..300], "" },
        { "a GIF", Encoding.ASCII.GetBytes("GIF89a\x01\0\x01\0\0\0\0;"), "not a PNG or JPEG" },
        { "six bytes of a JPEG header", SampleContent.HostilePictures.TruncatedJpeg, "header" },
        { "a progressive JPEG of 100,000 empty scans", SampleContent.HostilePictures.ScanBomb(), "more than 100 scans" },
    };

    [Theory]
    [MemberData(nameof(NotPictures))]
    public async Task What_is_not_a_whole_png_or_jpeg_is_refused(string what, byte[] data, string why)
    {
        var e = await Assert.ThrowsAsync<InvalidDataException>(() => ImageDecoder.DecodeAsync(data, 4096, 4096));
        // The two files cut short pin no wording, so a message that says something is the least
        // asked of them.
        Assert.False(string.IsNullOrEmpty(e.Message), what);
        Assert.Contains(why, e.Message);
    }

    [Fact]
    public void A_picture_larger_than_the_limit_is_refused_before_it_is_decoded()
    {
        var png = PictureFiles.Png(64, 8);
        // One side over the limit is enough: 64 is above 32 though 8 is not.
        Assert.Contains("64x8", Assert.Throws<InvalidDataException>(() => Decode(png, 32)).Message);
        // A header that claims 5000 × 5000 pixels over a few bytes of data: refused from the header.
        var huge = (byte[])png.Clone();
        // A PNG keeps its width in bytes 16 to 19 and its height in 20 to 23, highest byte first:
        // 0x1388 is 5000, above the default limit of 4096.
        huge[16] = 0; huge[17] = 0; huge[18] = 0x13; huge[19] = 0x88;
        huge[20] = 0; huge[21] = 0; huge[22] = 0x13; huge[23] = 0x88;
        // The checksum covers the chunk's type and data, 4 + 13 = 17 bytes from offset 12, and is
        // stored right after them at 29. Without a matching one the file could be refused as
        // damaged, not for its size.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(huge.AsSpan(29), Crc32(huge.AsSpan(12, 17)));
        Assert.Contains("5000x5000", Assert.Throws<InvalidDataException>(() => Decode(huge)).Message);
    }

    /// <summary>PNG's chunk checksum, so a forged header reads as a whole one.</summary>
    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            c ^= b;
            // The mask is all ones when the lowest bit is set and zero otherwise, so the
            // polynomial is applied only when a 1 is shifted out. It relies on unsigned
            // subtraction wrapping around.
            for (int k = 0; k < 8; k++) c = (c >> 1) ^ (0xEDB88320u & (0u - (c & 1)));
        }
        return ~c;
    }

    [Fact]
    public async Task A_decode_that_never_ends_is_refused_at_its_budget_and_the_next_picture_still_decodes()
    {
        using var stuck = new ManualResetEventSlim();
        try
        {
            // A native decoder caught in a loop looks at no token.
            var hung = DecodeThreads.Run(_ => stuck.Wait(TimeSpan.FromMinutes(5), CancellationToken.None), TimeSpan.FromMilliseconds(300));
            // The ten-second wait is only a guard: if the 300 ms budget failed to act, the test
            // would fail instead of hanging.
            var e = await Assert.ThrowsAsync<InvalidDataException>(() => hung.WaitAsync(TimeSpan.FromSeconds(10)));
            Assert.Contains("not decoded within", e.Message);
            Assert.Equal(1, DecodeThreads.GivenUp);
            // Decoded while the first thread is still stuck, which shows that it does not hold up
            // the others.
            Assert.Equal(4 * 3 * 4, Pixels(Decode(PictureFiles.Png(4, 3)), 4, 3).Length);
        }
        finally
        {
            // Frees the blocked thread even when an assertion above has failed.
            stuck.Set();
        }
        // GivenUp is shared by the whole process, so the test waits for it to return to zero, and
        // for the thread to be done with the event before it is disposed.
        Assert.True(SpinWait.SpinUntil(() => DecodeThreads.GivenUp == 0, TimeSpan.FromSeconds(10)), "the given-up thread did not come back");
    }
}

public class FrameClockTests
{
    [Fact]
    public async Task A_delay_on_the_frame_clock_ends_after_that_much_frame_time_whatever_the_time_scale()
    {
        using var runtime = new Runtime();
        // A time scale of zero stops scaled game time; the delay must still run on the frames' own
        // length.
        runtime.Time.TimeScale = 0;
        var delay = Task.Delay(TimeSpan.FromSeconds(1), runtime.Clock);
        for (int i = 0; i < 50; i++) runtime.Step(1 / 60f);
        // 50 frames are about 0.83 s, short of the delay. The real pause gives a completion that
        // came too early time to show.
        await Task.Delay(50);
        Assert.False(delay.IsCompleted);
        // 62 frames in all make about 1.03 s, just past the delay.
        for (int i = 0; i < 12; i++) runtime.Step(1 / 60f);
        await delay.WaitAsync(TimeSpan.FromSeconds(5));
    }

    [Fact]
    public void A_disposed_timer_never_fires_and_a_periodic_one_fires_again()
    {
        var clock = new FrameClock();
        int once = 0, periodic = 0;
        var cancelled = clock.CreateTimer(_ => Interlocked.Increment(ref once), null, TimeSpan.FromSeconds(0.5), Timeout.InfiniteTimeSpan);
        using var repeating = clock.CreateTimer(_ => Interlocked.Increment(ref periodic), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
        // Disposed before the clock moves, though its half second would pass within the first
        // advance.
        cancelled.Dispose();
        for (int i = 0; i < 3; i++) clock.Advance(1.0);
        // Callbacks may arrive on other threads, hence the interlocked counters and the wait. Its
        // result is not checked, as the assertion below reports the count itself.
        SpinWait.SpinUntil(() => Volatile.Read(ref periodic) == 3, TimeSpan.FromSeconds(5));
        Assert.Equal(0, once);
        Assert.Equal(3, periodic);
    }
}
