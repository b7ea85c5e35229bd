/*
 * Checks the drawn sprites and synthesized sounds against the catalogue that describes them. The
 * sprite tests draw pictures by name and read their RGBA bytes through Alpha, Pixel and
 * MeanDifference, looking at size, coverage, colour, likeness and stretch margins. The sound tests
 * synthesize clips and measure length, peak, loudness and ending. Names outside the catalogue must
 * give null in both.
 */
using System.Text.RegularExpressions;
using Zorvane.Engine;
using Zorvane.Game.Art;

namespace Zorvane.HostTests;

public class SpriteArtTests
{
    public static TheoryData<string> SpriteNames() => new(ArtCatalog.Sprites.Select(s => s.Name));

    [Theory]
    [MemberData(nameof(SpriteNames))]
    public void Every_catalogue_sprite_is_drawn_at_its_size_with_visible_content(string name)
    {
        // Single throws when a name occurs twice, so this also keeps the catalogue's names unique.
        var entry = ArtCatalog.Sprites.Single(s => s.Name == name);
        var image = SpriteArt.Draw(name);

        Assert.NotNull(image);
        Assert.Equal((entry.Width, entry.Height), (image.Width, image.Height));
        // The empty bar tracks are translucent by design, so "painted" means clearly more than a haze.
        int painted = 0;
        // Starts at 3 and steps by 4 to visit only the alpha bytes. More than a twentieth of the
        // pixels must pass, so a 100 × 100 sprite needs at least 501.
        for (int i = 3; i < image.Pixels.Length; i += 4)
            if (image.Pixels[i] > 96) painted++;
        Assert.True(painted > image.Width * image.Height / 20, $"{name}: only {painted} painted pixels");
    }

    [Fact]
    public void Unknown_names_have_no_picture() => Assert.Null(SpriteArt.Draw("No_Such_Sprite"));

    [Fact]
    public void Drawing_is_repeatable()
    {
        foreach (var name in new[] { "BG_Ground", "Team_07", "Tavr_Shot_2" })
            Assert.Equal(SpriteArt.Draw(name)!.Pixels, SpriteArt.Draw(name)!.Pixels);
    }

    [Fact]
    public void The_background_covers_the_whole_screen()
    {
        var ground = SpriteArt.Draw("BG_Ground")!;
        // One pixel short of full alpha would let whatever lies behind the background show
        // through.
        for (int i = 3; i < ground.Pixels.Length; i += 4) Assert.Equal(255, ground.Pixels[i]);
        // The outfield at the bottom right is green, the sky at the top is dark blue.
        var grass = Pixel(ground, 1180, 560);
        Assert.True(grass.G > grass.R + 40 && grass.G > grass.B + 40, $"grass is {grass}");
        var sky = Pixel(ground, 640, 10);
        Assert.True(sky.B > sky.R && sky.B > sky.G, $"sky is {sky}");
    }

    [Theory]
    [InlineData("White")]
    [InlineData("Block_Face")]
    [InlineData("Button")]
    [InlineData("Button_Round")]
    public void Tinted_sprites_are_drawn_without_colour_of_their_own(string name)
    {
        var image = SpriteArt.Draw(name)!;
        for (int i = 0; i < image.Pixels.Length; i += 4)
        {
            // Pixels under half alpha are not judged. For the rest the strongest and weakest
            // channel must lie less than 40 apart: (200, 210, 235) passes, (200, 210, 240) does
            // not. A tint multiplies the sprite's colour, so a hue of its own would distort it.
            if (image.Pixels[i + 3] < 128) continue;
            int r = image.Pixels[i], g = image.Pixels[i + 1], b = image.Pixels[i + 2];
            Assert.True(Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) < 40, $"{name} has a coloured pixel ({r},{g},{b})");
        }
    }

    [Fact]
    public void Every_side_has_a_flag_of_its_own()
    {
        // The format 00 gives Team_01 to Team_14. Array index a therefore stands for side a + 1,
        // as in the failure message.
        var flags = Enumerable.Range(1, 14).Select(n => SpriteArt.Draw($"Team_{n:00}")!).ToArray();
        for (int a = 0; a < flags.Length; a++)
            for (int b = a + 1; b < flags.Length; b++)
                Assert.True(MeanDifference(flags[a], flags[b]) > 20, $"Team_{a + 1:00} and Team_{b + 1:00} look alike");
    }

    [Fact]
    public void The_run_values_are_different_pictures()
    {
        var digits = new[] { "Txt_0", "Txt_1", "Txt_2", "Txt_3", "Txt_4", "Txt_6" }.Select(n => SpriteArt.Draw(n)!).ToArray();
        for (int a = 0; a < digits.Length; a++)
            for (int b = a + 1; b < digits.Length; b++)
                Assert.True(MeanDifference(digits[a], digits[b]) > 5);
    }

    [Fact]
    public void Stretch_margins_hold_the_whole_rounded_corner()
    {
        foreach (var entry in ArtCatalog.Sprites)
        {
            if (SpriteArt.StretchMargins(entry.Name) is not { } m) continue;
            // The upper bound leaves at least two columns between equal margins: at a width of 40,
            // margins of 19 leave two to stretch.
            Assert.InRange(m.X, 0, entry.Width / 2 - 1);
            Assert.InRange(m.Y, 0, entry.Height / 2 - 1);
            // Just inside the margins the outline is already straight: that column (and row) has
            // the same coverage as the middle one, so stretching the middle keeps the corners round.
            var image = SpriteArt.Draw(entry.Name)!;
            for (int y = 0; y < entry.Height; y++)
                Assert.InRange(Alpha(image, m.X, y) - Alpha(image, entry.Width / 2, y), -16, 16);
            // Without a vertical margin, row 0 is the sprite's own top edge, which need not match
            // the middle row.
            if (m.Y == 0) continue;
            for (int x = 0; x < entry.Width; x++)
                Assert.InRange(Alpha(image, x, m.Y) - Alpha(image, x, entry.Height / 2), -16, 16);
        }
    }

    private static int Alpha(Image image, int x, int y) => image.Pixels[(y * image.Width + x) * 4 + 3];

    private static (int R, int G, int B) Pixel(Image image, int x, int y)
    {
        int i = (y * image.Width + x) * 4;
        return (image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2]);
    }

    /// <summary>
    /// Averages over all four channels, alpha included, so a difference of 80 in one channel alone
    /// counts as 20. Both images must have the same size, because the loop indexes b by a's length.
    /// </summary>
    private static double MeanDifference(Image a, Image b)
    {
        long sum = 0;
        for (int i = 0; i < a.Pixels.Length; i++) sum += Math.Abs(a.Pixels[i] - b.Pixels[i]);
        return sum / (double)a.Pixels.Length;
    }
}

public class SoundArtTests
{
    public static TheoryData<string> ClipNames() => new(ArtCatalog.Clips.Select(c => c.Name));

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void Every_clip_is_audible_unclipped_and_as_long_as_the_catalogue_says(string name)
    {
        var samples = SoundArt.Synthesize(name);

        Assert.NotNull(samples);
        var described = ArtCatalog.Clips.Single(c => c.Name == name).Sound;
        // Takes the length from the clip's description: "~1.5 s" allows 1.125 to 1.875 seconds. A
        // description without such a mark leaves the group empty and the parse throws. The
        // invariant culture keeps the dot a decimal point on any machine.
        float seconds = float.Parse(Regex.Match(described, @"~([\d.]+) s").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(samples.Length / (float)SoundArt.SampleRate, seconds * 0.75f, seconds * 1.25f);
        // Widened to int first, because Math.Abs throws on the short value -32768.
        int peak = samples.Max(s => Math.Abs((int)s));
        // The peak must reach half of full scale, 16383, and stay below 32767, since a sample at
        // the limit counts as clipped.
        Assert.InRange(peak, short.MaxValue / 2, short.MaxValue - 1);
        // The root mean square as a share of full scale; the threshold of 0.03 is about 983 in
        // sample units.
        double rms = Math.Sqrt(samples.Average(s => (double)s * s)) / short.MaxValue;
        Assert.True(rms > 0.03, $"{name} is nearly silent (rms {rms:0.000})");
    }

    [Fact]
    public void Synthesis_is_repeatable() => Assert.Equal(SoundArt.Synthesize("BG_InGame"), SoundArt.Synthesize("BG_InGame"));

    [Fact]
    public void Unknown_clips_have_no_sound() => Assert.Null(SoundArt.Synthesize("NoSuchClip"));

    [Theory]
    [InlineData("PopUpTone")]
    [InlineData("BlockHit")]
    [InlineData("BtnSound")]
    public void Effects_die_away_instead_of_stopping_with_a_click(string name)
    {
        var samples = SoundArt.Synthesize(name)!;
        // The last 16 samples must lie within 600 of zero, under 2% of full scale, so the jump to
        // silence at the end stays small.
        Assert.All(samples[^16..], s => Assert.InRange(s, -600, 600));
    }
}
