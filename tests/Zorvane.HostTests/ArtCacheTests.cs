/*
 * Checks how sprites are drawn, stored, handed over and placed. The cache tests write a small
 * made-up catalogue through ArtCache, then reopen it intact, stale, spoiled or replaced by
 * something else. The supply tests go a level higher: they start ArtSupply on a folder, drain its
 * bands to the end and compare what was drawn with what a later start unpacks. The remaining tests
 * call SpriteArt and SpriteAtlas directly, for premultiplied pixels and for the packing of the
 * real catalogue.
 */
using Zorvane.Desktop;
using Zorvane.Desktop.Art;
using Zorvane.Desktop.Rendering;
using Zorvane.Game.Art;

namespace Zorvane.HostTests;

public class ArtCacheTests
{
    /// <summary>
    /// Two sizes that differ in width, height and byte count (24 and 64), so a mix-up of the two
    /// entries shows. Save and the round-trip test both derive a picture's seed from its index
    /// here.
    /// </summary>
    private static readonly ArtCatalog.SpriteEntry[] Catalogue =
    [
        new("Plain", 3, 2, "a flat colour"),
        new("Fade", 4, 4, "a ramp of alpha"),
    ];

    /// <summary>
    /// The build's Guid and the catalogue stay fixed, so two keys from here differ by the version
    /// alone.
    /// </summary>
    private static byte[] Key(string version) => ArtCache.KeyOf(version, Guid.Parse("6f2d8f6e-1c2b-4d2e-9a57-0b9f4f6d0c11"), Catalogue);

    private static SpritePicture Picture(ArtCatalog.SpriteEntry entry, byte seed)
    {
        var pixels = new byte[entry.Width * entry.Height * 4];
        // The cast wraps past 255: the last byte of Fade, with seed 40, is 40 + 63 * 7 = 481,
        // stored as 225.
        for (int i = 0; i < pixels.Length; i++) pixels[i] = (byte)(seed + i * 7);
        return new SpritePicture(entry.Name, entry.Width, entry.Height, pixels);
    }

    /// <summary>
    /// Gives sprite i the seed i * 40, so Plain starts at 0 and Fade at 40. A test that compares
    /// pixels must rebuild the picture with the same seed.
    /// </summary>
    private static void Save(ArtCache cache) =>
        cache.Save(Catalogue.Select((e, i) => (e.Name, e.Width, e.Height, ArtCache.Pack(Picture(e, (byte)(i * 40))))).ToList());

    [Fact]
    public void Saved_sprites_come_back_pixel_for_pixel()
    {
        using var dir = new TempFolder();
        var cache = new ArtCache(Path.Combine(dir.Path, ArtCache.FileName), Key("1.0"));
        Save(cache);

        var opened = cache.Open(Catalogue, out string? problem);

        Assert.Null(problem);
        Assert.NotNull(opened);
        for (int i = 0; i < Catalogue.Length; i++)
        {
            // Bands of one row each: together they are the picture.
            var bands = opened.Unpack(Catalogue[i].Name, System.Buffers.ArrayPool<byte>.Shared, bandBytes: 1).ToList();
            Assert.Equal(Enumerable.Range(0, Catalogue[i].Height), bands.Select(b => b.Top));
            // A band's array may be longer than its content, as pooled arrays can be, so only the
            // first Length bytes count.
            Assert.Equal(Picture(Catalogue[i], (byte)(i * 40)).Pixels, bands.SelectMany(b => b.Pixels.Take(b.Length)).ToArray());
        }
    }

    [Fact]
    public void A_cache_of_another_build_is_stale_and_quietly_set_aside()
    {
        using var dir = new TempFolder();
        string file = Path.Combine(dir.Path, ArtCache.FileName);
        Save(new ArtCache(file, Key("1.0")));

        // A null problem is what tells a stale cache from a damaged one: both give no cache, but
        // only damage is reported.
        Assert.Null(new ArtCache(file, Key("1.1")).Open(Catalogue, out string? problem));
        Assert.Null(problem);
        // The key must also change with the build's Guid and with a sprite's size, not just with
        // the version.
        Assert.NotEqual(Key("1.0"), ArtCache.KeyOf("1.0", Guid.NewGuid(), Catalogue));
        Assert.NotEqual(Key("1.0"), ArtCache.KeyOf("1.0", Guid.Parse("6f2d8f6e-1c2b-4d2e-9a57-0b9f4f6d0c11"), [Catalogue[0], Catalogue[1] with { Width = 5 }]));
    }

    /// <summary>
    /// Each entry pairs a label for the failure message with a function that spoils the file's
    /// bytes. Some change the array in place and return it, which is fine because the test reads a
    /// new array from disk for each case.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage() => new()
    {
        { "a flipped bit in the pixels", b => { b[^5] ^= 0x10; return b; } },
        { "a flipped bit in the index", b => { b[48] ^= 0x01; return b; } },
        { "cut short", b => b[..(b.Length / 2)] },
        { "cut inside the header", b => b[..20] },
        { "not a cache at all", _ => "{\"not\": \"a cache\"}"u8.ToArray() },
        { "empty", _ => [] },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_cache_is_never_opened_and_says_why(string damage, Func<byte[], byte[]> spoil)
    {
        using var dir = new TempFolder();
        var cache = new ArtCache(Path.Combine(dir.Path, ArtCache.FileName), Key("1.0"));
        Save(cache);
        File.WriteAllBytes(cache.File, spoil(File.ReadAllBytes(cache.File)));

        // The label goes into both messages, since a delegate among the theory's arguments says
        // little about which case failed.
        Assert.True(cache.Open(Catalogue, out string? problem) is null, $"{damage}: the cache was opened");
        Assert.False(string.IsNullOrEmpty(problem), $"{damage}: no reason given");
    }

    [Fact]
    public void A_cache_that_lacks_a_sprite_of_the_catalogue_is_not_used()
    {
        using var dir = new TempFolder();
        string file = Path.Combine(dir.Path, ArtCache.FileName);
        var key = Key("1.0");
        // Same key, fewer sprites: what a writer cut off mid-way could leave.
        new ArtCache(file, key).Save([(Catalogue[0].Name, Catalogue[0].Width, Catalogue[0].Height, ArtCache.Pack(Picture(Catalogue[0], 1)))]);

        Assert.Null(new ArtCache(file, key).Open(Catalogue, out string? problem));
        Assert.NotNull(problem);
    }

    /// <summary>
    /// Open runs before the right side of ?? is read, so problem is already set. The expression is
    /// null only if there is neither a cache nor a problem, which checks both at once.
    /// </summary>
    [Fact]
    public void No_cache_yet_is_no_problem() =>
        Assert.Null(new ArtCache("/nonexistent/zorvane/art.cache", Key("1.0")).Open(Catalogue, out string? problem) ?? (object?)problem);

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task A_fifo_in_place_of_the_cache_is_no_cache_and_the_start_does_not_wait_on_it()
    {
        using var dir = new TempFolder();
        string file = Path.Combine(dir.Path, ArtCache.FileName);
        PlantedFiles.MakeFifo(file);

        string? problem = null;
        // Opening a fifo for reading normally blocks until a writer comes, and none does here.
        // Running it as a task lets the wait below fail after ten seconds instead of hanging the
        // test run. The captured problem is read only after the await, when Open has returned.
        var open = Task.Run(() => new ArtCache(file, Key("1.0")).Open(Catalogue, out problem));

        Assert.Null(await open.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.Contains("not a regular file", problem);
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_link_planted_at_the_temporary_name_is_not_written_through_and_the_cache_is_the_players_alone()
    {
        using var dir = new TempFolder();
        using var elsewhere = new TempFolder();
        string target = Path.Combine(elsewhere.Path, "target");
        File.WriteAllText(target, "kept");
        string folder = Path.Combine(dir.Path, "cache", "zorvane");
        Directory.CreateDirectory(folder);
        // The link must be in place before Save, under the cache's name plus ".tmp". If Save wrote
        // through it, the text in target would change.
        File.CreateSymbolicLink(Path.Combine(folder, ArtCache.FileName + ".tmp"), target);
        var cache = new ArtCache(Path.Combine(folder, ArtCache.FileName), Key("1.0"));

        Save(cache);

        Assert.Equal("kept", File.ReadAllText(target));
        // Save must still succeed despite the planted link, not merely leave the target alone.
        Assert.NotNull(cache.Open(Catalogue, out _));
        Assert.Equal(Zorvane.Engine.SafeFile.PrivateFile, File.GetUnixFileMode(cache.File));
    }
}

/// <summary>Drawing the whole catalogue takes half the cores, so these run alone rather than starve other tests' worker threads.</summary>
[CollectionDefinition(nameof(ArtSupplyTests), DisableParallelization = true)]
[Collection(nameof(ArtSupplyTests))]
public class ArtSupplyTests
{
    /// <summary>Every picture the supply hands over, its bands put together, in the order the pictures were begun.</summary>
    private static List<(string Name, byte[] Pixels)> TakeAll(ArtSupply supply)
    {
        var taken = new List<(string Name, List<SpritePicture> Bands)>();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!supply.Done && clock.Elapsed < TimeSpan.FromMinutes(1))
        {
            if (!supply.TryTake(out var band)) { Thread.Sleep(1); continue; }
            // A band with Top 0 begins a new picture. The two checks after it hold the supply to
            // its order: bands of different pictures are never interleaved, and each band starts
            // at the row where the last one ended. After bands of 8 and 8 rows, for example, the
            // next Top must be 16.
            if (band.Top == 0) taken.Add((band.Name, []));
            Assert.Equal(band.Name, taken[^1].Name);
            Assert.Equal(taken[^1].Bands.Sum(b => b.Rows), band.Top);
            taken[^1].Bands.Add(band);
        }
        // Failure is checked before Done, so a supply that broke down shows its own error rather
        // than the message about the minute.
        Assert.Null(supply.Failure);
        Assert.True(supply.Done, "the art was not made within a minute");
        Assert.All(taken, t => Assert.True(t.Bands[^1].IsLast, $"{t.Name} stopped short"));
        return taken.Select(t => (t.Name, t.Bands.SelectMany(b => b.Pixels.Take(b.Length)).ToArray())).ToList();
    }

    /// <summary>
    /// Empties the queue of notes, so a second call on the same supply returns only what came
    /// since. The tests call it after TakeAll, and so rely on notes being queued by the time Done
    /// is true.
    /// </summary>
    private static List<string> Notes(ArtSupply supply)
    {
        var notes = new List<string>();
        while (supply.TryTakeNote(out var note)) notes.Add(note);
        return notes;
    }

    [Fact]
    public void The_art_is_drawn_first_sprites_first_then_unpacked_and_a_damaged_cache_is_drawn_again_and_replaced()
    {
        using var dir = new TempFolder();
        // Asks for two real sprites first and one that does not exist; the unknown name must be
        // passed over without a note or an extra picture.
        var first = ArtSupply.Start(ArtCache.ForThisBuild(dir.Path), ["Logo", "White", "No_Such_Sprite"]);
        var drawn = TakeAll(first);
        Assert.Equal(["Logo", "White"], drawn.Take(2).Select(p => p.Name));
        // Comparing the sorted names catches a sprite left out and also one delivered twice.
        Assert.Equal(ArtCatalog.Sprites.Select(s => s.Name).Order(), drawn.Select(p => p.Name).Order());
        Assert.Empty(Notes(first));

        string file = ArtCache.ForThisBuild(dir.Path).File;
        // Read straight after the supply is drained, so the cache must be on disk before Done
        // turns true.
        var bytes = File.ReadAllBytes(file);
        bytes[bytes.Length / 2] ^= 0x40;
        File.WriteAllBytes(file, bytes);
        var second = ArtSupply.Start(ArtCache.ForThisBuild(dir.Path), []);
        var redrawn = TakeAll(second).ToDictionary(p => p.Name, p => p.Pixels);
        Assert.Contains(Notes(second), n => n.Contains("damaged") && n.Contains("drawn again"));

        // The third start shows that the second replaced the spoiled file: had the damage still
        // been there, it would have left a note again.
        var third = ArtSupply.Start(ArtCache.ForThisBuild(dir.Path), []);
        var unpacked = TakeAll(third).ToDictionary(p => p.Name, p => p.Pixels);
        Assert.Empty(Notes(third));
        foreach (var (name, pixels) in drawn)
        {
            Assert.True(pixels.AsSpan().SequenceEqual(redrawn[name]), $"{name} was drawn differently");
            Assert.True(pixels.AsSpan().SequenceEqual(unpacked[name]), $"{name} came back from the cache different");
        }
    }

    [Fact]
    public void A_cache_folder_that_cannot_be_written_only_costs_the_next_launch_the_drawing()
    {
        using var dir = new TempFolder();
        // A file where the cache folder should be: nothing can be saved under it.
        string blocked = Path.Combine(dir.Path, "not-a-folder");
        File.WriteAllText(blocked, "");
        var supply = ArtSupply.Start(ArtCache.ForThisBuild(blocked), []);

        // Every sprite must still arrive although saving fails; the failure shows only as a note,
        // as TakeAll would stop on a Failure.
        Assert.Equal(ArtCatalog.Sprites.Length, TakeAll(supply).Count);
        Assert.Contains(Notes(supply), n => n.Contains("cannot save"));
    }
}

public class PremultipliedArtTests
{
    [Theory]
    [InlineData("Logo")]
    [InlineData("Team_03")]
    [InlineData("PU_Freeze")]
    public void Premultiplied_pixels_are_the_straight_ones_times_their_alpha_whatever_the_buffer_held(string name)
    {
        var straight = SpriteArt.Draw(name)!;
        // The buffer is larger than the picture and filled with 0xA5, so a pixel the drawing
        // leaves untouched keeps that value instead of passing for a transparent zero.
        var dirty = new byte[straight.Pixels.Length + 64];
        Array.Fill(dirty, (byte)0xA5);
        Assert.True(SpriteArt.DrawPremultiplied(name, dirty));
        for (int i = 0; i < straight.Pixels.Length; i += 4)
        {
            int a = straight.Pixels[i + 3];
            Assert.Equal(a, dirty[i + 3]);
            // Allows for rounding: a straight 200 at alpha 128 is 100.4 when multiplied out, so 99
            // to 101 pass.
            for (int c = 0; c < 3; c++)
                Assert.InRange(dirty[i + c] - straight.Pixels[i + c] * a / 255.0, -1.5, 1.5);
        }
        Assert.False(SpriteArt.DrawPremultiplied("No_Such_Sprite", dirty));
    }
}

public class SpriteAtlasTests
{
    [Fact]
    public void The_catalogue_packs_into_the_atlas_without_overlaps_and_leaves_rows_for_glyphs()
    {
        // Each place is a box, or null for a sprite kept out of the atlas; used is the number of
        // rows the boxes take up.
        var (places, used) = SpriteAtlas.Pack(ArtCatalog.Sprites.Select(s => (s.Name, s.Width, s.Height)), SpriteAtlas.Width);

        Assert.Equal(ArtCatalog.Sprites.Length, places.Count);
        Assert.Null(places["BG_Ground"]); // as big as the screen: a texture of its own
        var boxes = places.Where(p => p.Value is not null).Select(p => (p.Key, Box: p.Value!.Value)).ToList();
        foreach (var (name, box) in boxes)
        {
            var entry = ArtCatalog.Sprites.Single(s => s.Name == name);
            // A box is two pixels larger than its sprite each way, so a 50 × 30 sprite takes 52 ×
            // 32.
            Assert.Equal((entry.Width + 2, entry.Height + 2), (box.Width, box.Height));
            Assert.True(box.Left >= 0 && box.Right <= SpriteAtlas.Width && box.Top >= 0 && box.Bottom <= used, $"{name} lies outside the packed rows");
        }
        for (int a = 0; a < boxes.Count; a++)
            for (int b = a + 1; b < boxes.Count; b++)
                Assert.False(boxes[a].Box.Intersects(boxes[b].Box), $"{boxes[a].Key} overlaps {boxes[b].Key}");
        // A whole World Cup at 1280×720 draws about 210 rows of glyphs; with fewer the font opens a texture of its own.
        Assert.True(SpriteAtlas.HeightFor(used) - used >= 240, $"the sprites take {used} rows, leaving too few for the labels' glyphs");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(736)] // rounds to 1024 rows
    [InlineData(1760)] // rounds to 2048 rows
    [InlineData(SpriteAtlas.Width)]
    public void The_atlas_is_no_power_of_two_on_either_side_whatever_the_sprites_take(int used)
    {
        // A power-of-two atlas made the software rasterizer compile new drawing code in the first
        // frame of each screen that drew a picture of another kind.
        Assert.False(System.Numerics.BitOperations.IsPow2(SpriteAtlas.Width));
        int height = SpriteAtlas.HeightFor(used);
        Assert.False(System.Numerics.BitOperations.IsPow2(height), $"{height} rows");
        // The height must hold the rows used but never exceed the atlas's width. When used equals
        // Width the range closes to one value, so the height must be exactly Width.
        Assert.InRange(height, Math.Min(used, SpriteAtlas.Width), SpriteAtlas.Width);
    }

    /// <summary>
    /// Each sprite would fit alone, but only two go side by side in 1024, so forty need twenty rows
    /// of 500 pixels, 10,000 in all. Pack must throw instead of returning places that overlap.
    /// </summary>
    [Fact]
    public void Sprites_that_cannot_fit_are_refused_rather_than_drawn_over_each_other() =>
        Assert.Throws<InvalidOperationException>(() => SpriteAtlas.Pack(Enumerable.Range(0, 40).Select(i => ($"S{i}", 500, 500)), 1024));
}
