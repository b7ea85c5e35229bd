using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;

namespace Zorvane.Desktop.Rendering;

/// <summary>
/// Where a frame's quads differ from those of the frame shown: the rectangles of the canvas to
/// draw again. Wherever a quad is not the quad at its place in the frame shown, both its old and
/// its new place count; when quads came or went, the place is the same owner's (a label that
/// showed up moves no other object's quads along). The rectangles are merged until at most
/// <see cref="MaxAreas"/> are left, none overlapping, so each is drawn once and blends nothing twice.
/// </summary>
internal sealed class ChangeFinder
{
    /// <summary>
    /// At most this many changed rectangles are drawn again, each in a batch of its own; and once
    /// they cover this share of the canvas, the frame is drawn whole.
    /// </summary>
    public const int MaxAreas = 2;
    public const float MaxShare = 0.5f;

    private readonly List<Rectangle> areas = new(MaxAreas + 1);

    /// <summary>The rectangles the last <see cref="Find"/> gave, in canvas pixels.</summary>
    public ReadOnlySpan<Rectangle> Areas => CollectionsMarshal.AsSpan(areas);

    /// <summary>The share of the canvas the last <see cref="Find"/> gave to draw again.</summary>
    public float Share { get; private set; }

    /// <summary>
    /// Finds the rectangles of <paramref name="whole"/> where <paramref name="now"/> differs from
    /// <paramref name="then"/>, drawn at <paramref name="scale"/>; false when the frame is best drawn whole.
    /// </summary>
    public bool Find(ReadOnlySpan<Quad> now, ReadOnlySpan<Quad> then, float scale, Rectangle whole)
    {
        areas.Clear();
        if (now.Length == then.Length)
        {
            for (int i = 0; i < now.Length; i++)
            {
                if (now[i] == then[i]) continue;
                Add(now[i].Bounds(scale), whole);
                Add(then[i].Bounds(scale), whole);
            }
        }
        else
        {
            // Quads came or went (a label's text changed length, a label showed up): between the
            // same beginning and the same end, the owners' quads are matched owner by owner.
            int first = 0, last = 0;
            while (first < now.Length && first < then.Length && now[first] == then[first]) first++;
            while (last < now.Length - first && last < then.Length - first && now[^(last + 1)] == then[^(last + 1)]) last++;
            AddByOwner(now[first..^last], then[first..^last], scale, whole);
        }
        long area = 0;
        foreach (var r in areas) area += (long)r.Width * r.Height;
        Share = area / (float)((long)whole.Width * whole.Height);
        return Share <= MaxShare;
    }

    /// <summary>
    /// Whether <paramref name="now"/> would look like <paramref name="then"/>: the same quads,
    /// none moved or resized by more than <paramref name="tolerance"/> layout pixels.
    /// </summary>
    public static bool LooksAlike(ReadOnlySpan<Quad> now, ReadOnlySpan<Quad> then, float tolerance)
    {
        if (now.Length != then.Length) return false;
        for (int i = 0; i < now.Length; i++)
        {
            ref readonly var a = ref now[i];
            ref readonly var b = ref then[i];
            if (!ReferenceEquals(a.Texture, b.Texture) || a.Source != b.Source || a.Color != b.Color || a.Effects != b.Effects || a.Clip != b.Clip) return false;
            if (MathF.Abs(a.Position.X - b.Position.X) > tolerance || MathF.Abs(a.Position.Y - b.Position.Y) > tolerance) return false;
            if (MathF.Abs((a.Scale.X - b.Scale.X) * a.Source.Width) > tolerance || MathF.Abs((a.Scale.Y - b.Scale.Y) * a.Source.Height) > tolerance) return false;
        }
        return true;
    }

    /// <summary>
    /// Walks both frames' owners in their order. An owner in both with as many quads as before
    /// counts where its quads differ; one whose count changed counts whole in both frames; one
    /// that came (absent from the rest of the old frame) or went counts whole where it is. The
    /// owners matched keep their order in both frames, and every other quad counts, so whatever
    /// lies outside the rectangles is drawn over by the same quads in the same order.
    /// </summary>
    private void AddByOwner(ReadOnlySpan<Quad> now, ReadOnlySpan<Quad> then, float scale, Rectangle whole)
    {
        int i = 0, j = 0;
        while (i < now.Length && j < then.Length)
        {
            int nowEnd = RunEnd(now, i), thenEnd = RunEnd(then, j);
            if (ReferenceEquals(now[i].Owner, then[j].Owner))
            {
                if (nowEnd - i == thenEnd - j)
                {
                    for (int k = 0; k < nowEnd - i; k++)
                    {
                        if (now[i + k] == then[j + k]) continue;
                        Add(now[i + k].Bounds(scale), whole);
                        Add(then[j + k].Bounds(scale), whole);
                    }
                }
                else
                {
                    AddAll(now[i..nowEnd], scale, whole);
                    AddAll(then[j..thenEnd], scale, whole);
                }
                (i, j) = (nowEnd, thenEnd);
            }
            else if (!Holds(then[thenEnd..], now[i].Owner))
            {
                AddAll(now[i..nowEnd], scale, whole);
                i = nowEnd;
            }
            else
            {
                // It went, or it is further on now than before (drawn in another order): either way
                // its old place counts here, and its new place when the walk gets there.
                AddAll(then[j..thenEnd], scale, whole);
                j = thenEnd;
            }
        }
        AddAll(now[i..], scale, whole);
        AddAll(then[j..], scale, whole);
    }

    private static int RunEnd(ReadOnlySpan<Quad> quads, int start)
    {
        int end = start + 1;
        while (end < quads.Length && ReferenceEquals(quads[end].Owner, quads[start].Owner)) end++;
        return end;
    }

    private static bool Holds(ReadOnlySpan<Quad> quads, object? owner)
    {
        foreach (ref readonly var q in quads)
            if (ReferenceEquals(q.Owner, owner)) return true;
        return false;
    }

    private void AddAll(ReadOnlySpan<Quad> quads, float scale, Rectangle whole)
    {
        foreach (ref readonly var q in quads) Add(q.Bounds(scale), whole);
    }

    private void Add(Rectangle r, Rectangle whole)
    {
        r = Rectangle.Intersect(r, whole);
        if (r.IsEmpty) return;
        areas.Add(r);
        // Merge the pair whose union adds the least until few enough are left and none overlap.
        while (true)
        {
            int a = -1, b = -1;
            long best = long.MaxValue;
            for (int i = 0; i < areas.Count; i++)
            {
                for (int j = i + 1; j < areas.Count; j++)
                {
                    var union = Rectangle.Union(areas[i], areas[j]);
                    // Overlapping rectangles must merge: they go first.
                    long growth = areas[i].Intersects(areas[j]) ? long.MinValue
                        : (long)union.Width * union.Height - (long)areas[i].Width * areas[i].Height - (long)areas[j].Width * areas[j].Height;
                    if (growth < best) (best, a, b) = (growth, i, j);
                }
            }
            if (a < 0 || (best != long.MinValue && areas.Count <= MaxAreas)) return;
            areas[a] = Rectangle.Union(areas[a], areas[b]);
            areas.RemoveAt(b);
        }
    }
}
