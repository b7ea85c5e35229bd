using System.Text;
using Zorvane.Engine;

namespace Zorvane.Tests;

public class ImageDecoderTests
{
    [Fact]
    public void Png_and_jpeg_decode_to_rgba_of_their_size()
    {
        var png = ImageDecoder.Decode(PictureFiles.Png(5, 3, shade: 77), 4096, 4096);
        Assert.Equal((5, 3), (png.Width, png.Height));
        Assert.Equal([77, 0, 40, 255], png.Pixels[..4]);
        var jpeg = ImageDecoder.Decode(PictureFiles.Jpeg(16, 9), 4096, 4096);
        Assert.Equal((16, 9), (jpeg.Width, jpeg.Height));
        Assert.Equal(16 * 9 * 4, jpeg.Pixels.Length);
    }

    [Fact]
    public void A_file_is_held_as_it_came_and_decoded_on_a_worker_when_wanted_as_often_as_its_pixels_are_let_go()
    {
        var png = ImageDecoder.Decode(PictureFiles.Png(5, 3, shade: 77), 4096, 4096);
        Assert.False(png.PixelsReady());
        Assert.True(SpinWait.SpinUntil(png.PixelsReady, TimeSpan.FromSeconds(5)), "the worker did not decode the picture");
        var decoded = png.Pixels;
        png.ReleasePixels();
        Assert.False(png.PixelsReady());
        Assert.Equal(decoded, png.Pixels);

        var drawn = new Image(1, 1, [1, 2, 3, 4]);
        drawn.ReleasePixels();
        Assert.True(drawn.PixelsReady());
        Assert.Equal([1, 2, 3, 4], drawn.Pixels);
    }

    public static TheoryData<string, byte[]> NotPictures => new()
    {
        { "an HTML page", Encoding.UTF8.GetBytes("<!DOCTYPE html><html><body>502 Bad Gateway</body></html>") },
        { "nothing", [] },
        { "a PNG cut short", PictureFiles.Png(64, 64)[..60] },
        { "a GIF", Encoding.ASCII.GetBytes("GIF89a\x01\0\x01\0\0\0\0;") },
    };

    [Theory]
    [MemberData(nameof(NotPictures))]
    public void What_is_not_a_whole_png_or_jpeg_is_refused(string what, byte[] data)
    {
        var e = Assert.Throws<InvalidDataException>(() => ImageDecoder.Decode(data, 4096, 4096));
        Assert.False(string.IsNullOrEmpty(e.Message), what);
    }

    [Fact]
    public void A_picture_larger_than_the_limit_is_refused_before_it_is_decoded()
    {
        var png = PictureFiles.Png(64, 8);
        Assert.Contains("64x8", Assert.Throws<InvalidDataException>(() => ImageDecoder.Decode(png, 32, 32)).Message);
        // A header that claims 5000 × 5000 pixels over a few bytes of data: refused from the header.
        var huge = (byte[])png.Clone();
        huge[16] = 0; huge[17] = 0; huge[18] = 0x13; huge[19] = 0x88;
        huge[20] = 0; huge[21] = 0; huge[22] = 0x13; huge[23] = 0x88;
        Assert.Contains("5000x5000", Assert.Throws<InvalidDataException>(() => ImageDecoder.Decode(huge, 4096, 4096)).Message);
    }
}

public class FrameClockTests
{
    [Fact]
    public async Task A_delay_on_the_frame_clock_ends_after_that_much_frame_time_whatever_the_time_scale()
    {
        using var runtime = new Runtime();
        runtime.Time.TimeScale = 0;
        var delay = Task.Delay(TimeSpan.FromSeconds(1), runtime.Clock);
        for (int i = 0; i < 50; i++) runtime.Step(1 / 60f);
        await Task.Delay(50);
        Assert.False(delay.IsCompleted);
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
        cancelled.Dispose();
        for (int i = 0; i < 3; i++) clock.Advance(1.0);
        SpinWait.SpinUntil(() => Volatile.Read(ref periodic) == 3, TimeSpan.FromSeconds(5));
        Assert.Equal(0, once);
        Assert.Equal(3, periodic);
    }
}
