/*
 * Draws vector shapes into an RGBA8 byte buffer. Fill clips a shape's padded bounds to the canvas
 * and records a layer; nothing is drawn until ToImage or Render runs. Render then splits the rows
 * into bands, and RenderBand replays the layers in recorded order, asking the Shape for a distance
 * and the Paint for a colour at each pixel centre before Blend mixes the result in. The bands read
 * the same layer list, shapes and paints in parallel without locks, so fills must be finished
 * before rendering starts.
 */
using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Game.Art;

/// <summary>
/// A small software rasterizer for the game's art. Shapes are signed distance functions in
/// pixels, so every edge gets coverage anti-aliasing for free, and a wider falloff gives soft
/// shadows and glows. Fills are recorded, then painted band by band of rows, the bands on as many
/// threads as the caller's task scheduler allows: each band is blended in premultiplied floats
/// and turned into RGBA8 when its last fill is done, so no picture is ever held whole in floats.
/// </summary>
internal sealed class Canvas
{
    /// <summary>
    /// Rows in one parallel work unit, which also sets the float buffer's size: a canvas 600 wide
    /// needs 600 * 16 * 4 = 38,400 floats per band.
    /// </summary>
    private const int BandRows = 16;

    /// <summary>
    /// List order is painting order, so later fills cover earlier ones. Rendering leaves the list
    /// as it is, so a second Render repeats the picture plus any fills added since.
    /// </summary>
    private readonly List<Layer> layers = new();

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// Paints the shape over what is there. <paramref name="softness"/> is the width of the edge
    /// falloff in pixels: 1 is a crisp anti-aliased edge, more is a blur.
    /// </summary>
    public void Fill(Shape shape, Paint paint, float softness = 1f, float opacity = 1f)
    {
        // The falloff ends half a softness outside the edge, so padding by the full softness
        // leaves room to spare. Softness is later a divisor and must be above zero.
        var b = shape.Bounds;
        float pad = softness;
        // Clamping both ends to the canvas here is what lets Paint and Blend index the buffer
        // without bounds checks of their own. Both ends are inclusive.
        int x0 = Math.Max(0, (int)MathF.Floor(b.MinX - pad)), x1 = Math.Min(Width - 1, (int)MathF.Ceiling(b.MaxX + pad));
        int y0 = Math.Max(0, (int)MathF.Floor(b.MinY - pad)), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(b.MaxY + pad));
        // A shape wholly off the canvas, or one with an inverted box such as an empty
        // intersection, ends up with an empty range and is not recorded.
        if (x0 > x1 || y0 > y1) return;
        layers.Add(new Layer(shape, paint, softness, opacity, x0, x1, y0, y1));
    }

    /// <summary>Paints the whole canvas.</summary>
    public void Fill(Paint paint) => Fill(Shape.Rect(0, 0, Width, Height), paint);

    /// <summary>The picture as straight (not premultiplied) RGBA8.</summary>
    public Image ToImage()
    {
        var bytes = new byte[Width * Height * 4];
        Render(premultiplied: false, bytes);
        return new Image(Width, Height, bytes);
    }

    /// <summary>
    /// The picture as RGBA8 rows into the start of <paramref name="bytes"/>, its colour multiplied by
    /// its alpha when <paramref name="premultiplied"/>, as a GPU blends it.
    /// </summary>
    public void Render(bool premultiplied, byte[] bytes)
    {
        // A longer buffer is accepted and its tail left untouched. Checking here fails before any
        // band has started to write.
        if (bytes.Length < Width * Height * 4) throw new ArgumentException("the buffer is smaller than the picture", nameof(bytes));
        // Rounds up so a partial band is kept: 260 rows give 275 / 16 = 17 bands, the last holding
        // only rows 256 to 259.
        int bands = (Height + BandRows - 1) / BandRows;
        // Each band writes its own range of rows in the byte array, so the threads need no lock.
        // The call returns only when the bands are done.
        Parallel.For(0, bands, new ParallelOptions { TaskScheduler = TaskScheduler.Current }, band => RenderBand(band * BandRows, Math.Min(Height, (band + 1) * BandRows), bytes, premultiplied));
    }

    /// <summary>
    /// Paints rows top (inclusive) to bottom (exclusive) into a private float buffer whose first
    /// row is canvas row top, then converts them to bytes at their place in the whole picture.
    /// </summary>
    private void RenderBand(int top, int bottom, byte[] bytes, bool premultiplied)
    {
        int length = Width * (bottom - top) * 4;
        // A rented array can be longer than asked for and hold old values, so the code clears and
        // reads only the first length floats.
        var pixels = System.Buffers.ArrayPool<float>.Shared.Rent(length);
        try
        {
            Array.Clear(pixels, 0, length);
            foreach (var layer in layers)
            {
                // Y1 is inclusive while bottom is exclusive, hence the different comparisons. A
                // layer on rows 10 to 20 meets the band 16 to 32 and is painted there on rows 16
                // to 20.
                if (layer.Y1 < top || layer.Y0 >= bottom) continue;
                Paint(layer, Math.Max(top, layer.Y0), Math.Min(bottom - 1, layer.Y1), top, pixels);
            }
            int start = top * Width * 4;
            for (int i = 0; i < length; i += 4)
            {
                float a = pixels[i + 3];
                // Skips the division by a zero alpha below. The bytes are still cleared, because
                // the caller's buffer may hold an earlier picture.
                if (a <= 0f)
                {
                    bytes.AsSpan(start + i, 4).Clear();
                    continue;
                }
                // The floats are premultiplied, so straight output divides the alpha back out.
                // White at alpha 0.5 is stored as 0.5 and becomes 255 straight, or 128
                // premultiplied.
                bytes[start + i] = ToByte(premultiplied ? pixels[i] : pixels[i] / a);
                bytes[start + i + 1] = ToByte(premultiplied ? pixels[i + 1] : pixels[i + 1] / a);
                bytes[start + i + 2] = ToByte(premultiplied ? pixels[i + 2] : pixels[i + 2] / a);
                bytes[start + i + 3] = ToByte(a);
            }
        }
        finally
        {
            System.Buffers.ArrayPool<float>.Shared.Return(pixels);
        }
    }

    private void Paint(Layer layer, int y0, int y1, int top, float[] pixels)
    {
        var (shape, paint, softness, opacity) = (layer.Shape, layer.Paint, layer.Softness, layer.Opacity);
        for (int y = y0; y <= y1; y++)
        {
            // Samples are taken at pixel centres, so pixel 0 is tested at 0.5.
            float py = y + 0.5f;
            for (int x = layer.X0; x <= layer.X1; x++)
            {
                float px = x + 0.5f;
                float d = shape.Distance(px, py);
                // A linear ramp centred on the edge: full at half a softness inside, 0.5 on the
                // edge, none at half a softness outside. With softness 4, a point 1 pixel outside
                // gets 0.5 - 0.25 = 0.25.
                float coverage = Math.Clamp(0.5f - d / softness, 0f, 1f);
                if (coverage <= 0f) continue;
                // The row is counted from the band's top, since the buffer holds only this band.
                Blend(pixels, ((y - top) * Width + x) * 4, paint.At(px, py), coverage * opacity);
            }
        }
    }

    /// <summary>
    /// Source-over blending: the incoming straight colour is multiplied by its effective alpha, and
    /// what was there keeps the rest. A channel of 1 at alpha 0.5 over a stored 0.4 gives 0.5 + 0.2
    /// = 0.7.
    /// </summary>
    private static void Blend(float[] pixels, int i, Rgba c, float coverage)
    {
        float a = c.A * coverage;
        if (a <= 0f) return;
        float keep = 1f - a;
        pixels[i] = c.R * a + pixels[i] * keep;
        pixels[i + 1] = c.G * a + pixels[i + 1] * keep;
        pixels[i + 2] = c.B * a + pixels[i + 2] * keep;
        pixels[i + 3] = a + pixels[i + 3] * keep;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>One recorded fill and the pixels it can touch.</summary>
    private readonly record struct Layer(Shape Shape, Paint Paint, float Softness, float Opacity, int X0, int X1, int Y0, int Y1);
}

/// <summary>An axis-aligned box in pixels.</summary>
internal readonly record struct Box(float MinX, float MinY, float MaxX, float MaxY)
{
    public Box Grow(float d) => new(MinX - d, MinY - d, MaxX + d, MaxY + d);
    public Box Union(Box o) => new(MathF.Min(MinX, o.MinX), MathF.Min(MinY, o.MinY), MathF.Max(MaxX, o.MaxX), MathF.Max(MaxY, o.MaxY));
    /// <summary>
    /// Boxes that don't overlap give a minimum above the maximum, which Canvas.Fill treats as
    /// nothing to draw if padding doesn't close the gap.
    /// </summary>
    public Box Intersect(Box o) => new(MathF.Max(MinX, o.MinX), MathF.Max(MinY, o.MinY), MathF.Min(MaxX, o.MaxX), MathF.Min(MaxY, o.MaxY));

    public static Box Around(ReadOnlySpan<Vector2> points)
    {
        // Starts inside out so the first point replaces all four sides; with no points it stays
        // that way.
        var b = new Box(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        foreach (var p in points) b = new Box(MathF.Min(b.MinX, p.X), MathF.Min(b.MinY, p.Y), MathF.Max(b.MaxX, p.X), MathF.Max(b.MaxY, p.Y));
        return b;
    }
}

/// <summary>A region as a signed distance in pixels: negative inside, positive outside.</summary>
internal abstract class Shape
{
    /// <summary>
    /// Must enclose the whole region, because Canvas.Fill never looks beyond it plus the softness;
    /// a box too small would cut the shape off.
    /// </summary>
    public abstract Box Bounds { get; }
    /// <summary>
    /// Runs on several threads at once, so an implementation must not change state. The result must
    /// be in pixels, since coverage divides it by the softness.
    /// </summary>
    public abstract float Distance(float x, float y);

    public static Shape Circle(float cx, float cy, float r) => new CircleShape(cx, cy, r);
    public static Shape Ellipse(float cx, float cy, float rx, float ry) => new EllipseShape(cx, cy, rx, ry);
    public static Shape Rect(float x, float y, float w, float h) => new RoundRectShape(x, y, w, h, 0);
    /// <summary>
    /// The radius is capped at half the shorter side, or the inner box that the distance is
    /// measured from would have a negative size.
    /// </summary>
    public static Shape RoundRect(float x, float y, float w, float h, float r) => new RoundRectShape(x, y, w, h, MathF.Min(r, MathF.Min(w, h) / 2));
    /// <summary>
    /// The last point joins back to the first. The array is kept, not copied, and the bounds are
    /// computed once, so it must not be changed afterwards.
    /// </summary>
    public static Shape Polygon(params Vector2[] points) => new PolygonShape(points);

    /// <summary>A polyline drawn with a round pen of half-width <paramref name="halfWidth"/>.</summary>
    public static Shape Stroke(float halfWidth, params Vector2[] points) => new StrokeShape(points, halfWidth);

    /// <summary>
    /// Needs at least one part, as the bounds start from the first.
    /// </summary>
    public static Shape Union(params Shape[] parts) => new CombinedShape(parts, CombineMode.Union);

    /// <summary>A star (or burst) of <paramref name="points"/> spikes, the first pointing up.</summary>
    public static Shape Star(float cx, float cy, float outerX, float outerY, float innerX, float innerY, int points, float turnDeg = 0)
    {
        var corners = new Vector2[points * 2];
        for (int i = 0; i < corners.Length; i++)
        {
            // Corners alternate between outer and inner radii, 180 / points degrees apart: five
            // spikes give ten corners 36 degrees apart. Subtracting 90 puts the first at the top,
            // as y points down.
            float a = (turnDeg - 90 + i * 180f / points) * MathF.PI / 180f;
            bool outer = i % 2 == 0;
            corners[i] = new Vector2(cx + (outer ? outerX : innerX) * MathF.Cos(a), cy + (outer ? outerY : innerY) * MathF.Sin(a));
        }
        return Polygon(corners);
    }

    /// <summary>Points along an elliptical arc; angles in degrees, y down, so increasing angles turn clockwise.</summary>
    public static Vector2[] Arc(float cx, float cy, float rx, float ry, float fromDeg, float toDeg)
    {
        // About one segment per 8 degrees, but at least 4: a sweep of 290 degrees gives 36
        // segments and 37 points, both ends included.
        int steps = Math.Max(4, (int)(MathF.Abs(toDeg - fromDeg) / 8));
        var points = new Vector2[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            float a = (fromDeg + (toDeg - fromDeg) * i / steps) * MathF.PI / 180f;
            points[i] = new Vector2(cx + rx * MathF.Cos(a), cy + ry * MathF.Sin(a));
        }
        return points;
    }

    /// <summary>The band of half-width <paramref name="halfWidth"/> along this shape's edge.</summary>
    public Shape Outline(float halfWidth) => new DerivedShape(this, d => MathF.Abs(d) - halfWidth, Bounds.Grow(halfWidth));
    /// <summary>
    /// Lowering the distance moves the edge outwards: a point 3 pixels outside becomes 2 inside
    /// after growing by 5. A negative amount shrinks the shape but keeps the old bounds, which
    /// still enclose it.
    /// </summary>
    public Shape Grow(float amount) => new DerivedShape(this, d => d - amount, Bounds.Grow(MathF.Max(0, amount)));
    public Shape Moved(float dx, float dy) => new MovedShape(this, dx, dy);
    public Shape Minus(Shape cut) => new CombinedShape([this, cut], CombineMode.Subtract);
    public Shape Intersect(Shape other) => new CombinedShape([this, other], CombineMode.Intersect);

    private sealed class CircleShape(float cx, float cy, float r) : Shape
    {
        public override Box Bounds { get; } = new(cx - r, cy - r, cx + r, cy + r);
        public override float Distance(float x, float y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;
    }

    private sealed class EllipseShape(float cx, float cy, float rx, float ry) : Shape
    {
        public override Box Bounds { get; } = new(cx - rx, cy - ry, cx + rx, cy + ry);

        // A scaled circle: exact on the axes, close enough elsewhere for the ellipses drawn here.
        public override float Distance(float x, float y)
        {
            // Scales space so the ellipse becomes a unit circle, then multiplies by the smaller
            // radius to return to pixels. The edge itself stays exactly at zero.
            float nx = (x - cx) / rx, ny = (y - cy) / ry;
            return (MathF.Sqrt(nx * nx + ny * ny) - 1f) * MathF.Min(rx, ry);
        }
    }

    private sealed class RoundRectShape(float x, float y, float w, float h, float r) : Shape
    {
        public override Box Bounds { get; } = new(x, y, x + w, y + h);

        public override float Distance(float px, float py)
        {
            // Symmetry folds the point into one quadrant; qx and qy say how far it lies beyond the
            // inner box, which is the rectangle shrunk by r.
            float qx = MathF.Abs(px - (x + w / 2)) - (w / 2 - r);
            float qy = MathF.Abs(py - (y + h / 2)) - (h / 2 - r);
            float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
            // Only one of the first two terms is nonzero: the first outside the inner box, the
            // second within it. At the centre of a 20 by 10 box with r 2, qx is -8 and qy -3,
            // giving -3 - 2 = -5, the distance to the nearest side.
            return outside + MathF.Min(MathF.Max(qx, qy), 0) - r;
        }
    }

    private sealed class PolygonShape(Vector2[] points) : Shape
    {
        public override Box Bounds { get; } = Box.Around(points);

        public override float Distance(float x, float y)
        {
            var p = new Vector2(x, y);
            float best = float.MaxValue;
            bool inside = false;
            // Starting j at the last point includes the closing edge.
            for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
            {
                Vector2 a = points[j], b = points[i];
                best = MathF.Min(best, SegmentDistanceSquared(p, a, b));
                // Even-odd test: each edge crossed by a ray to the right flips the state. The
                // first condition also rules out horizontal edges, so the division never has a
                // zero divisor.
                if ((a.Y > y) != (b.Y > y) && x < (b.X - a.X) * (y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
            }
            float d = MathF.Sqrt(best);
            return inside ? -d : d;
        }
    }

    private sealed class StrokeShape(Vector2[] points, float halfWidth) : Shape
    {
        public override Box Bounds { get; } = Box.Around(points).Grow(halfWidth);

        public override float Distance(float x, float y)
        {
            var p = new Vector2(x, y);
            // One point has no segments, so it is measured directly and draws a round dot.
            float best = points.Length == 1 ? Vector2.DistanceSquared(p, points[0]) : float.MaxValue;
            for (int i = 1; i < points.Length; i++) best = MathF.Min(best, SegmentDistanceSquared(p, points[i - 1], points[i]));
            return MathF.Sqrt(best) - halfWidth;
        }
    }

    private enum CombineMode { Union, Subtract, Intersect }

    private sealed class CombinedShape : Shape
    {
        private readonly Shape[] parts;
        private readonly CombineMode mode;

        public CombinedShape(Shape[] parts, CombineMode mode)
        {
            this.parts = parts;
            this.mode = mode;
            // Subtracting can only remove area, so the first part's box still holds. Subtract and
            // Intersect use exactly two parts.
            Bounds = mode switch
            {
                CombineMode.Union => parts.Skip(1).Aggregate(parts[0].Bounds, (b, s) => b.Union(s.Bounds)),
                CombineMode.Intersect => parts[0].Bounds.Intersect(parts[1].Bounds),
                _ => parts[0].Bounds,
            };
        }

        public override Box Bounds { get; }

        public override float Distance(float x, float y)
        {
            switch (mode)
            {
                case CombineMode.Subtract:
                    // Negating the cut turns its inside into outside: 5 deep in the shape and 2
                    // deep in the cut gives max(-5, 2) = 2, so outside.
                    return MathF.Max(parts[0].Distance(x, y), -parts[1].Distance(x, y));
                case CombineMode.Intersect:
                    return MathF.Max(parts[0].Distance(x, y), parts[1].Distance(x, y));
                default:
                    float d = float.MaxValue;
                    foreach (var s in parts) d = MathF.Min(d, s.Distance(x, y));
                    return d;
            }
        }
    }

    /// <summary>
    /// The caller supplies the bounds, because a box can't be worked out from an arbitrary map
    /// function.
    /// </summary>
    private sealed class DerivedShape(Shape inner, Func<float, float> map, Box bounds) : Shape
    {
        public override Box Bounds { get; } = bounds;
        public override float Distance(float x, float y) => map(inner.Distance(x, y));
    }

    private sealed class MovedShape(Shape inner, float dx, float dy) : Shape
    {
        public override Box Bounds { get; } = new(inner.Bounds.MinX + dx, inner.Bounds.MinY + dy, inner.Bounds.MaxX + dx, inner.Bounds.MaxY + dy);
        /// <summary>
        /// Shifts the query point back instead of moving the shape. A paint isn't shifted with it,
        /// as it is sampled in canvas coordinates.
        /// </summary>
        public override float Distance(float x, float y) => inner.Distance(x - dx, y - dy);
    }

    private static float SegmentDistanceSquared(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        // Projects p onto the segment and clamps to its ends; coinciding ends fall back to a. From
        // (0,0) to (10,0), the point (13,4) clamps to the far end and gives 9 + 16 = 25.
        float t = len <= 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f);
        return Vector2.DistanceSquared(p, a + ab * t);
    }
}

/// <summary>The colour a shape is filled with at each point.</summary>
internal abstract class Paint
{
    public abstract Rgba At(float x, float y);

    /// <summary>
    /// Lets callers pass a plain Rgba wherever a Paint is expected.
    /// </summary>
    public static implicit operator Paint(Rgba c) => new SolidPaint(c);

    /// <summary>Colours along the line from <paramref name="from"/> to <paramref name="to"/>, evenly spaced (two or more).</summary>
    public static Paint Linear(Vector2 from, Vector2 to, params Rgba[] stops) => new LinearPaint(from, to, stops);

    public static Paint Vertical(float y0, float y1, params Rgba[] stops) => Linear(new(0, y0), new(0, y1), stops);

    public static Paint Horizontal(float x0, float x1, params Rgba[] stops) => Linear(new(x0, 0), new(x1, 0), stops);

    public static Paint Radial(float cx, float cy, float r, params Rgba[] stops) => new RadialPaint(new(cx, cy), r, stops);

    /// <summary>
    /// Maps t from 0..1 onto the gaps between stops; at least two are needed. With three stops, t =
    /// 0.75 becomes 1.5, halfway from the second to the third. Capping the index at t = 1 keeps i +
    /// 1 in range and yields the last stop.
    /// </summary>
    protected static Rgba Sample(Rgba[] stops, float t)
    {
        t = Math.Clamp(t, 0f, 1f) * (stops.Length - 1);
        int i = Math.Min((int)t, stops.Length - 2);
        return Rgba.Lerp(stops[i], stops[i + 1], t - i);
    }

    private sealed class SolidPaint(Rgba c) : Paint
    {
        public override Rgba At(float x, float y) => c;
    }

    private sealed class LinearPaint(Vector2 from, Vector2 to, Rgba[] stops) : Paint
    {
        /// <summary>
        /// Dividing by the squared length makes the dot product run from 0 at from to 1 at to: for
        /// Vertical(28, 96), y = 62 gives 34 / 68 = 0.5. The floor avoids dividing by zero when the
        /// points coincide, which then gives the first stop.
        /// </summary>
        private readonly Vector2 axis = (to - from) / MathF.Max(1e-6f, (to - from).LengthSquared());
        public override Rgba At(float x, float y) => Sample(stops, Vector2.Dot(new Vector2(x, y) - from, axis));
    }

    private sealed class RadialPaint(Vector2 centre, float radius, Rgba[] stops) : Paint
    {
        /// <summary>
        /// Points beyond the radius take the last stop, because Sample clamps.
        /// </summary>
        public override Rgba At(float x, float y) => Sample(stops, Vector2.Distance(new Vector2(x, y), centre) / radius);
    }
}
