using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Color = Microsoft.Xna.Framework.Color;
using Vector2 = Microsoft.Xna.Framework.Vector2;

namespace Zorvane.Desktop.Rendering;

/// <summary>
/// One call of the batch: a piece of a texture placed at a scale, in layout pixels; opaque when it
/// covers what is behind it whole. A quad inside a scroll area carries the area's rectangle in
/// canvas pixels (<see cref="Clip"/>): nothing of it is drawn outside.
/// </summary>
/// <remarks>
/// A <see cref="Texel"/> quad is placed in canvas pixels and drawn texel for texel. <see cref="Owner"/>
/// is what the quad draws (a scene object, the focus ring): a frame's quads of one owner lie together.
/// </remarks>
internal readonly record struct Quad(Texture2D Texture, Vector2 Position, Rectangle Source, Color Color, Vector2 Scale, SpriteEffects Effects, Rectangle? Clip, bool Opaque = false, bool Texel = false, object? Owner = null)
{
    // Field by field with their own operators: the generated equality asks EqualityComparer<T>.Default
    // of each field's type, and those comparers (generic over MonoGame's types, so not compiled ahead)
    // would be compiled on the main thread in the first frame redrawn in part.
    public bool Equals(Quad other) =>
        ReferenceEquals(Texture, other.Texture) && Position == other.Position && Source == other.Source && Color == other.Color
        && Scale == other.Scale && Effects == other.Effects && Clip == other.Clip && Opaque == other.Opaque && Texel == other.Texel
        && ReferenceEquals(Owner, other.Owner);

    public override int GetHashCode() => HashCode.Combine(Texture, Position, Source, Color, Scale);

    /// <summary>The canvas pixels the quad can touch at <paramref name="scale"/>, a pixel of filtering round it included, cut at its clip.</summary>
    public Rectangle Bounds(float scale)
    {
        Rectangle bounds;
        if (Texel) bounds = new Rectangle((int)Position.X, (int)Position.Y, Source.Width, Source.Height);
        else
        {
            float x0 = Position.X * scale, y0 = Position.Y * scale;
            float x1 = x0 + Source.Width * MathF.Abs(Scale.X) * scale, y1 = y0 + Source.Height * MathF.Abs(Scale.Y) * scale;
            int left = (int)MathF.Floor(x0) - 1, top = (int)MathF.Floor(y0) - 1;
            bounds = new Rectangle(left, top, (int)MathF.Ceiling(x1) + 1 - left, (int)MathF.Ceiling(y1) + 1 - top);
        }
        return Clip is { } clip ? Rectangle.Intersect(bounds, clip) : bounds;
    }
}
