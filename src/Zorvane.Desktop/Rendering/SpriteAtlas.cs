using System.Buffers;
using System.Diagnostics;
using System.Numerics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Zorvane.Desktop.Art;
using Zorvane.Game.Art;

namespace Zorvane.Desktop.Rendering;

/// <summary>
/// The catalogue's sprites in one texture, so that a frame is drawn in one batch. They are packed
/// tallest first, each inside a one-pixel ring copied from its own edge, so filtering at
/// an edge samples the sprite's colour as a texture of its own would. Some rows below them are the
/// font's, for the labels' glyphs (the font opens a texture of its own if they fill up). A sprite
/// wider or taller than half the texture (the background) gets a texture of its own. Pictures arrive from worker threads and are uploaded a
/// slice at a time between frames; the CPU copy is let go once it is on the GPU.
/// </summary>
public sealed class SpriteAtlas : IDisposable
{
    /// <summary>
    /// 2064, not 2048: Mesa's software rasterizer makes its drawing code for each kind of texture it
    /// samples, a power of two on a side or not among them, and compiles it the first time it draws
    /// one (tens of milliseconds in that frame). The ground, the canvas and the downloaded pictures
    /// are no powers of two; with the atlas none either on both sides, every kind a later screen
    /// draws is made while the splash shows. Half of it still takes the widest sprites, 1024 across,
    /// and a row takes eight of the 256-pixel sprites with their rings (258 each), where 2056 took
    /// seven: the sprites end 48 rows higher, and those rows are the glyphs'.
    /// </summary>
    public const int Width = 2064;
    /// <summary>
    /// The rows left to glyphs, when the texture has them: the labels of a whole World Cup at
    /// 1280×720 take about 210. Once they are full the font opens a texture of its own as large as
    /// the atlas (17 MB more, and a batch more for every frame that mixes the two).
    /// </summary>
    private const int GlyphRows = 288;
    private const int Ring = 1;
    /// <summary>About this much is copied to the GPU in one call, so a big picture goes up over several frames.</summary>
    private const int SliceBytes = 256 * 1024;

    /// <summary>Where a sprite is drawn from, once it has been uploaded.</summary>
    public readonly record struct Region(Texture2D Texture, Rectangle Source, bool Opaque);

    private readonly GraphicsDevice device;
    private readonly Dictionary<string, Rectangle?> places;
    private readonly Dictionary<string, Region> uploaded = new(StringComparer.Ordinal);
    private readonly List<Texture2D> ownTextures = new();
    /// <summary>Sprites whose first bands are up: where they go, and whether every band so far was opaque.</summary>
    private readonly Dictionary<string, (Texture2D Texture, bool Opaque)> inProgress = new(StringComparer.Ordinal);
    private SpritePicture? current;
    private int currentRow;

    public SpriteAtlas(GraphicsDevice device, IReadOnlyList<ArtCatalog.SpriteEntry> sprites)
    {
        this.device = device;
        (places, UsedHeight) = Pack(sprites.Select(s => (s.Name, s.Width, s.Height)), Width);
        Texture = new Texture2D(device, Width, HeightFor(UsedHeight), false, SurfaceFormat.Color);
    }

    public Texture2D Texture { get; }
    /// <summary>The rows the sprites reach down to, from the top; the rows below are free for glyphs.</summary>
    public int UsedHeight { get; }

    /// <summary>The texture's height over sprites that take <paramref name="usedHeight"/> rows: room for glyphs below them, and no power of two (see <see cref="Width"/>).</summary>
    public static int HeightFor(int usedHeight)
    {
        int height = Math.Min(Width, (usedHeight + GlyphRows + 63) / 64 * 64);
        return BitOperations.IsPow2(height) ? height + 8 : height;
    }

    /// <summary>
    /// Where each sprite goes in a texture <paramref name="size"/> wide and at most as tall, ring
    /// included (null for a sprite that gets a texture of its own), and how many rows the packing
    /// takes. Tallest first, each at the lowest spot along the skyline of what is placed, leftmost on a tie.
    /// </summary>
    public static (Dictionary<string, Rectangle?> Places, int UsedHeight) Pack(IEnumerable<(string Name, int Width, int Height)> sprites, int size)
    {
        var places = new Dictionary<string, Rectangle?>(StringComparer.Ordinal);
        // The skyline: runs of columns (from X, Width wide) whose placed sprites end at row Y.
        var skyline = new List<(int X, int Width, int Y)> { (0, size, 0) };
        int used = 0;
        foreach (var (name, width, height) in sprites.OrderByDescending(s => s.Height).ThenByDescending(s => s.Width).ThenBy(s => s.Name, StringComparer.Ordinal))
        {
            if (width > size / 2 || height > size / 2)
            {
                places[name] = null;
                continue;
            }
            int w = width + 2 * Ring, h = height + 2 * Ring;
            (int X, int Y)? best = null;
            for (int i = 0; i < skyline.Count && skyline[i].X + w <= size; i++)
            {
                int y = 0;
                for (int j = i, covered = 0; covered < w; covered += skyline[j].Width, j++) y = Math.Max(y, skyline[j].Y);
                if (best is null || y < best.Value.Y) best = (skyline[i].X, y);
            }
            if (best is not { } spot || spot.Y + h > size) throw new InvalidOperationException($"the sprites do not fit an atlas {size} wide");
            places[name] = new Rectangle(spot.X, spot.Y, w, h);
            Raise(skyline, spot.X, w, spot.Y + h);
            used = Math.Max(used, spot.Y + h);
        }
        return (places, used);
    }

    /// <summary>Sets the skyline over columns [x, x + width) to <paramref name="y"/>, keeping the runs ordered and merged.</summary>
    private static void Raise(List<(int X, int Width, int Y)> skyline, int x, int width, int y)
    {
        var raised = new List<(int X, int Width, int Y)>(skyline.Count + 2);
        foreach (var run in skyline)
        {
            int end = run.X + run.Width;
            if (end <= x || run.X >= x + width) { raised.Add(run); continue; }
            if (run.X < x) raised.Add((run.X, x - run.X, run.Y));
            if (run.X <= x) raised.Add((x, width, y));
            if (end > x + width) raised.Add((x + width, end - x - width, run.Y));
        }
        skyline.Clear();
        foreach (var run in raised)
        {
            if (skyline.Count > 0 && skyline[^1].Y == run.Y) skyline[^1] = (skyline[^1].X, skyline[^1].Width + run.Width, run.Y);
            else skyline.Add(run);
        }
    }

    /// <summary>The sprite is in the catalogue, uploaded or not.</summary>
    public bool Knows(string name) => places.ContainsKey(name);
    public bool TryGet(string name, out Region region) => uploaded.TryGetValue(name, out region);

    /// <summary>Every catalogue sprite is on the GPU.</summary>
    public bool Complete => uploaded.Count == places.Count;

    /// <summary>Uploads what the supply has made until <paramref name="budget"/> is spent; true when anything new can be drawn.</summary>
    public bool Upload(ArtSupply supply, TimeSpan budget)
    {
        long deadline = Stopwatch.GetTimestamp() + (long)(budget.TotalSeconds * Stopwatch.Frequency);
        bool any = false;
        while (Stopwatch.GetTimestamp() < deadline)
        {
            if (current is null)
            {
                if (!supply.TryTake(out var next)) break;
                Start(next);
            }
            if (UploadSlice()) any = true;
        }
        return any;
    }

    private void Start(SpritePicture band)
    {
        if (!places.TryGetValue(band.Name, out var place) || uploaded.ContainsKey(band.Name))
        {
            band.Release();
            return;
        }
        current = band;
        currentRow = 0;
        // A band from the top starts the sprite (again, if a damaged cache gave up halfway through it).
        if (band.Top == 0) inProgress[band.Name] = (place is null ? OwnTexture(band) : Texture, true);
    }

    private Texture2D OwnTexture(SpritePicture band)
    {
        if (inProgress.Remove(band.Name, out var earlier) && earlier.Texture != Texture) earlier.Texture.Dispose();
        return new Texture2D(device, band.Width, band.Height, false, SurfaceFormat.Color);
    }

    /// <summary>Copies the next slice of the band in hand; true when that finished its sprite.</summary>
    private bool UploadSlice()
    {
        var band = current!;
        if (!inProgress.TryGetValue(band.Name, out var sprite))
        {
            // The top of this sprite never came: nothing to add this band to.
            Drop();
            return false;
        }
        var place = places[band.Name];
        int stride = band.Width * 4;
        if (place is null)
        {
            int rows = Math.Min(band.Rows - currentRow, Math.Max(1, SliceBytes / stride));
            sprite.Texture.SetData(0, new Rectangle(0, band.Top + currentRow, band.Width, rows), band.Pixels, currentRow * stride, rows * stride);
            currentRow += rows;
            if (currentRow < band.Rows) return false;
        }
        else
        {
            UploadRinged(band, place.Value);
        }
        sprite.Opaque &= band.Opaque;
        inProgress[band.Name] = sprite;
        bool finished = band.IsLast;
        if (finished)
        {
            inProgress.Remove(band.Name);
            if (sprite.Texture != Texture) ownTextures.Add(sprite.Texture);
            var source = place is { } p ? new Rectangle(p.X + Ring, p.Y + Ring, band.Width, band.Height) : new Rectangle(0, 0, band.Width, band.Height);
            uploaded[band.Name] = new Region(sprite.Texture, source, sprite.Opaque);
        }
        Drop();
        return finished;
    }

    private void Drop()
    {
        current!.Release();
        current = null;
    }

    /// <summary>The band's rows with their edge pixels repeated sideways, and the picture's top and bottom rows repeated once above and below it, into its place.</summary>
    private void UploadRinged(SpritePicture band, Rectangle place)
    {
        int w = band.Width, stride = w * 4, ringedStride = place.Width * 4;
        int first = band.Top == 0 ? -Ring : 0, last = band.IsLast ? band.Rows - 1 + Ring : band.Rows - 1;
        int rows = last - first + 1, length = ringedStride * rows;
        var ringed = ArrayPool<byte>.Shared.Rent(length);
        try
        {
            for (int row = first; row <= last; row++)
            {
                int from = Math.Clamp(row, 0, band.Rows - 1) * stride;
                var target = ringed.AsSpan((row - first) * ringedStride, ringedStride);
                band.Pixels.AsSpan(from, stride).CopyTo(target[(Ring * 4)..]);
                for (int k = 0; k < Ring; k++)
                {
                    band.Pixels.AsSpan(from, 4).CopyTo(target[(k * 4)..]);
                    band.Pixels.AsSpan(from + stride - 4, 4).CopyTo(target[((Ring + w + k) * 4)..]);
                }
            }
            Texture.SetData(0, new Rectangle(place.X, place.Y + Ring + band.Top + first, place.Width, rows), ringed, 0, length);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(ringed);
        }
    }

    public void Dispose()
    {
        foreach (var t in ownTextures) t.Dispose();
        foreach (var (t, _) in inProgress.Values)
            if (t != Texture) t.Dispose();
        Texture.Dispose();
    }
}
