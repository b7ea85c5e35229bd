/*
 * Checks the drawn app icon at each supported size by sampling single pixels, and checks that
 * other sizes are refused.
 */
using Zorvane.Game.Art;

namespace Zorvane.Tests;

public class AppIconTests
{
    public static TheoryData<int> Sizes => [.. AppIcon.Sizes];

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Each_size_is_drawn_whole_on_its_tile_with_the_corners_left_clear(int size)
    {
        var icon = AppIcon.Draw(size);
        // Pixels are four bytes each, row by row, with alpha last: at size 16, pixel (2, 1) has
        // its alpha at (16 + 2) * 4 + 3 = 75.
        byte Alpha(int x, int y) => icon.Pixels[(y * size + x) * 4 + 3];

        Assert.Equal((size, size), (icon.Width, icon.Height));
        Assert.Equal(0, Alpha(0, 0));
        Assert.Equal(0, Alpha(size - 1, 0));
        Assert.Equal(255, Alpha(size / 2, size / 2));
        // The ball's red is at its centre, the tile's blue in the upper left.
        int ball = (size * 318 / 512 * size + size * 318 / 512) * 4, tile = (size / 4 * size + size / 5) * 4;
        // Red is byte 0 and blue byte 2.
        Assert.True(icon.Pixels[ball] > icon.Pixels[ball + 2] + 60, "the ball is not red");
        Assert.True(icon.Pixels[tile + 2] > icon.Pixels[tile] + 60, "the tile is not blue");
    }

    [Theory]
    [InlineData(8)]
    [InlineData(4096)]
    public void A_size_no_icon_has_is_refused(int size) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => AppIcon.Draw(size));
}
