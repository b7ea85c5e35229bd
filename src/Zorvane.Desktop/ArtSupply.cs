using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using Zorvane.Game.Art;

namespace Zorvane.Desktop;

/// <summary>
/// The catalogue's sprites for the window, made off the main thread while the window opens and
/// the splash shows: unpacked from the art cache when it holds this build's art, otherwise drawn
/// and then saved to the cache for the next launch. The sprites the first scene shows come first;
/// each picture is handed over as soon as it exists. Drawing keeps to half the cores, so the window
/// stays smooth while it goes on.
/// </summary>
public sealed class ArtSupply
{
    private readonly ConcurrentQueue<SpritePicture> ready = new();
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

    public bool TryTake([MaybeNullWhen(false)] out SpritePicture picture) => ready.TryDequeue(out picture);

    /// <summary>Something worth a line in the log (a broken cache, one that could not be saved).</summary>
    public bool TryTakeNote([MaybeNullWhen(false)] out string note) => notes.TryDequeue(out note);

    /// <summary>All the art has been handed over.</summary>
    public bool Done => work.IsCompleted && ready.IsEmpty;

    /// <summary>The making failed: a fault in the art code, which the window reports rather than waiting forever.</summary>
    public Exception? Failure => work.Exception?.InnerException;

    private void Make()
    {
        var made = new SpritePicture?[order.Length];
        bool redrawn = false;
        var cached = cache.Open(ArtCatalog.Sprites, out string? problem);
        if (problem is not null) notes.Enqueue($"art cache: {problem}; the art is drawn again");
        for (int i = 0; i < order.Length; i++)
        {
            SpritePicture? picture = null;
            if (cached is not null)
            {
                try
                {
                    picture = cached.Unpack(order[i]);
                }
                catch (Exception e) when (e is InvalidDataException or EndOfStreamException)
                {
                    notes.Enqueue($"art cache: {e.Message}; the sprite is drawn again");
                }
            }
            if (picture is null)
            {
                var entry = Array.Find(ArtCatalog.Sprites, s => s.Name == order[i])!;
                picture = new SpritePicture(entry.Name, entry.Width, entry.Height, SpriteArt.DrawPremultiplied(entry.Name)!);
                redrawn = true;
            }
            made[i] = picture;
            ready.Enqueue(picture);
        }
        if (!redrawn) return;
        try
        {
            cache.Save(made!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            notes.Enqueue($"art cache: cannot save {cache.File}: {e.Message}");
        }
    }
}
