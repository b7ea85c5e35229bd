using System.Buffers;
using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Zorvane.Game.Art;

namespace Zorvane.Desktop;

/// <summary>
/// The catalogue's sprites in one texture, so that a frame is drawn in one batch. They are packed
/// in rows, tallest first, each inside a one-pixel ring copied from its own edge, so filtering at
/// an edge samples the sprite's colour as a texture of its own would. Some rows below them are the
/// font's, for the labels' glyphs (the font opens a texture of its own if they fill up). A sprite
/// wider or taller than half the texture (the background) gets a texture of its own. Pictures arrive from worker threads and are uploaded a
/// slice at a time between frames; the CPU copy is let go once it is on the GPU.
/// </summary>
public sealed class SpriteAtlas : IDisposable
{
    public const int Width = 2048;
    /// <summary>The rows left to glyphs: the labels of every screen at 1280×720 take about half.</summary>
    private const int GlyphRows = 288;
    private const int Ring = 1;
    /// <summary>About this much is copied to the GPU in one call, so a big picture goes up over several frames.</summary>
    private const int SliceBytes = 256 * 1024;

    /// <summary>Where a sprite is drawn from, once it has been uploaded.</summary>
    public readonly record struct Region(Texture2D Texture, Rectangle Source, bool Opaque);

    private readonly GraphicsDevice device;
    private readonly IReadOnlyDictionary<string, Rectangle?> places;
    private readonly Dictionary<string, Region> uploaded = new(StringComparer.Ordinal);
    private readonly List<Texture2D> ownTextures = new();
    private SpritePicture? current;
    private Texture2D? currentTexture;
    private int currentRow;

    public SpriteAtlas(GraphicsDevice device, IReadOnlyList<ArtCatalog.SpriteEntry> sprites)
    {
        this.device = device;
        (places, UsedHeight) = Pack(sprites.Select(s => (s.Name, s.Width, s.Height)), Width);
        int height = Math.Min(Width, (UsedHeight + GlyphRows + 63) / 64 * 64);
        Texture = new Texture2D(device, Width, height, false, SurfaceFormat.Color);
    }

    public Texture2D Texture { get; }
    /// <summary>The rows the sprites take, from the top; the rest is free for glyphs.</summary>
    public int UsedHeight { get; }

    /// <summary>
    /// Where each sprite goes in a texture <paramref name="size"/> wide and at most as tall, ring
    /// included (null for a sprite that gets a texture of its own), and how many rows the packing takes.
    /// </summary>
    public static (Dictionary<string, Rectangle?> Places, int UsedHeight) Pack(IEnumerable<(string Name, int Width, int Height)> sprites, int size)
    {
        var places = new Dictionary<string, Rectangle?>(StringComparer.Ordinal);
        int x = 0, y = 0, rowHeight = 0;
        foreach (var (name, width, height) in sprites.OrderByDescending(s => s.Height).ThenByDescending(s => s.Width).ThenBy(s => s.Name, StringComparer.Ordinal))
        {
            if (width > size / 2 || height > size / 2)
            {
                places[name] = null;
                continue;
            }
            int w = width + 2 * Ring, h = height + 2 * Ring;
            if (x + w > size)
            {
                y += rowHeight;
                x = rowHeight = 0;
            }
            if (y + h > size) throw new InvalidOperationException($"the sprites do not fit a {size}x{size} atlas");
            places[name] = new Rectangle(x, y, w, h);
            x += w;
            rowHeight = Math.Max(rowHeight, h);
        }
        return (places, y + rowHeight);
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

    private void Start(SpritePicture picture)
    {
        if (!places.TryGetValue(picture.Name, out var place) || uploaded.ContainsKey(picture.Name))
        {
            picture.Release();
            return;
        }
        current = picture;
        currentRow = 0;
        if (place is null)
        {
            currentTexture = new Texture2D(device, picture.Width, picture.Height, false, SurfaceFormat.Color);
            ownTextures.Add(currentTexture);
        }
        else
        {
            currentTexture = null;
        }
    }

    /// <summary>Copies the next slice of the picture in hand; true when that finished it.</summary>
    private bool UploadSlice()
    {
        var picture = current!;
        int stride = picture.Width * 4;
        if (currentTexture is { } own)
        {
            int rows = Math.Min(picture.Height - currentRow, Math.Max(1, SliceBytes / stride));
            own.SetData(0, new Rectangle(0, currentRow, picture.Width, rows), picture.Pixels, currentRow * stride, rows * stride);
            currentRow += rows;
            if (currentRow < picture.Height) return false;
            Finish(new Region(own, new Rectangle(0, 0, picture.Width, picture.Height), picture.Opaque));
            return true;
        }
        var place = places[picture.Name]!.Value;
        UploadRinged(picture, place);
        Finish(new Region(Texture, new Rectangle(place.X + Ring, place.Y + Ring, picture.Width, picture.Height), picture.Opaque));
        return true;
    }

    private void Finish(Region region)
    {
        uploaded[current!.Name] = region;
        current.Release();
        current = null;
        currentTexture = null;
    }

    /// <summary>The picture with its edge pixels repeated once all round, into its place.</summary>
    private void UploadRinged(SpritePicture picture, Rectangle place)
    {
        int w = picture.Width, h = picture.Height, stride = w * 4, ringedStride = place.Width * 4;
        int length = ringedStride * place.Height;
        var ringed = ArrayPool<byte>.Shared.Rent(length);
        try
        {
            for (int row = 0; row < place.Height; row++)
            {
                int from = Math.Clamp(row - Ring, 0, h - 1) * stride;
                var target = ringed.AsSpan(row * ringedStride, ringedStride);
                picture.Pixels.AsSpan(from, stride).CopyTo(target[(Ring * 4)..]);
                for (int k = 0; k < Ring; k++)
                {
                    picture.Pixels.AsSpan(from, 4).CopyTo(target[(k * 4)..]);
                    picture.Pixels.AsSpan(from + stride - 4, 4).CopyTo(target[((Ring + w + k) * 4)..]);
                }
            }
            Texture.SetData(0, place, ringed, 0, length);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(ringed);
        }
    }

    public void Dispose()
    {
        foreach (var t in ownTextures) t.Dispose();
        Texture.Dispose();
    }
}
