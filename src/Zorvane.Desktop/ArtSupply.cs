using System.Buffers;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using Zorvane.Game.Art;

namespace Zorvane.Desktop;

/// <summary>
/// The catalogue's sprites for the window, made off the main thread while the window opens and
/// the splash shows: unpacked from the art cache when it holds this build's art, otherwise drawn
/// and then saved to the cache for the next launch. The sprites the first scene shows come first;
/// each picture is handed over as soon as it exists (from the cache in bands of rows), and no more
/// than about a megabyte of buffers waits for the window at a time, so the pictures never all sit
/// in memory at once. Drawing keeps to half the cores, so the window stays smooth while it goes on.
/// </summary>
public sealed class ArtSupply
{
    /// <summary>Buffers of pictures made but not yet taken stop the making at about this many bytes.</summary>
    private const long WaitingBytes = 1 << 20;
    /// <summary>A picture from the cache comes in bands of rows, each in a buffer this long.</summary>
    private const int BandBytes = 256 * 1024;

    /// <summary>
    /// The pictures' buffers, given back once uploaded and used again for the next ones, so loading
    /// the art leaves no trail of big arrays for the collector (big arrays are rarely compacted).
    /// From the cache every band has a buffer of one size, and a bucket keeps as many as can be out
    /// at once: those waiting, the one being uploaded and the one being filled. A launch that draws
    /// the art rents a buffer of each picture's own size.
    /// </summary>
    private readonly ArrayPool<byte> buffers = ArrayPool<byte>.Create(maxArrayLength: 4 << 20, maxArraysPerBucket: (int)(WaitingBytes / BandBytes) + 4);

    private readonly ConcurrentQueue<SpritePicture> ready = new();
    private readonly object gate = new();
    private long waiting;
    private readonly ConcurrentQueue<string> notes = new();
    private readonly ArtCache cache;
    private readonly string[] order;
    private Task work = Task.CompletedTask;

    private ArtSupply(ArtCache cache, IEnumerable<string> first)
    {
        this.cache = cache;
        var names = ArtCatalog.Sprites.Select(s => s.Name).ToList();
        order = [.. first.Where(names.Contains).Distinct(), .. names.Where(n => !first.Contains(n))];
    }

    /// <summary>Starts making the art, <paramref name="first"/> (sprite names) before the rest.</summary>
    public static ArtSupply Start(ArtCache cache, IEnumerable<string> first)
    {
        var supply = new ArtSupply(cache, first.ToList());
        var threads = new ConcurrentExclusiveSchedulerPair(TaskScheduler.Default, Math.Max(1, Environment.ProcessorCount / 2)).ConcurrentScheduler;
        // Work started on that scheduler keeps to it, down to the bands of each picture.
        supply.work = Task.Factory.StartNew(supply.Make, CancellationToken.None, TaskCreationOptions.None, threads);
        return supply;
    }

    public bool TryTake([MaybeNullWhen(false)] out SpritePicture picture)
    {
        if (!ready.TryDequeue(out picture)) return false;
        lock (gate)
        {
            waiting -= picture.Pixels.Length;
            Monitor.PulseAll(gate);
        }
        return true;
    }

    private void HandOver(SpritePicture picture)
    {
        lock (gate)
        {
            // The buffer counts, not the band in it: a small sprite's band holds a whole buffer.
            while (waiting > 0 && waiting + picture.Pixels.Length > WaitingBytes) Monitor.Wait(gate);
            waiting += picture.Pixels.Length;
        }
        ready.Enqueue(picture);
    }

    /// <summary>Something worth a line in the log (a broken cache, one that could not be saved).</summary>
    public bool TryTakeNote([MaybeNullWhen(false)] out string note) => notes.TryDequeue(out note);

    /// <summary>All the art has been handed over.</summary>
    public bool Done => work.IsCompleted && ready.IsEmpty;

    /// <summary>The making failed: a fault in the art code, which the window reports rather than waiting forever.</summary>
    public Exception? Failure => work.Exception?.InnerException;

    private void Make()
    {
        // Only what is drawn here is packed; a sprite unpacked from the cache keeps its packed bytes there.
        var drawn = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        using var cached = cache.Open(ArtCatalog.Sprites, out string? problem);
        if (problem is not null) notes.Enqueue($"art cache: {problem}; the art is drawn again");
        foreach (var name in order)
        {
            if (cached is not null && Unpacked(cached, name)) continue;
            var entry = ArtCatalog.Sprites.First(s => s.Name == name);
            var pixels = buffers.Rent(entry.Width * entry.Height * 4);
            SpriteArt.DrawPremultiplied(entry.Name, pixels);
            var picture = new SpritePicture(entry.Name, entry.Width, entry.Height, pixels, buffers);
            drawn[name] = ArtCache.Pack(picture);
            HandOver(picture);
        }
        if (drawn.Count == 0) return;
        try
        {
            cache.Save(ArtCatalog.Sprites.Select(s => (s.Name, s.Width, s.Height, drawn.TryGetValue(s.Name, out var p) ? p : cached!.Packed(s.Name))).ToList());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            notes.Enqueue($"art cache: cannot save {cache.File}: {e.Message}");
        }
    }

    /// <summary>Hands the sprite over from the cache; false (and drawn instead) when its pixels do not unpack.</summary>
    private bool Unpacked(CachedArt cached, string name)
    {
        try
        {
            foreach (var band in cached.Unpack(name, buffers, BandBytes)) HandOver(band);
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or IOException)
        {
            // Bands already handed over are replaced by the drawn picture, which starts again from the top.
            notes.Enqueue($"art cache: {e.Message}; the sprite is drawn again");
            return false;
        }
    }
}
