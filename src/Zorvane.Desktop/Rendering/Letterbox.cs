using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Desktop.Rendering;

/// <summary>The 1280×720 layout scaled uniformly into a window and centred, with black bars on the sides left over.</summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY)
{
    public static Letterbox Fit(int windowWidth, int windowHeight)
    {
        float scale = MathF.Max(1e-3f, MathF.Min(windowWidth / (float)Runtime.LayoutWidth, windowHeight / (float)Runtime.LayoutHeight));
        return new Letterbox(scale, (windowWidth - Runtime.LayoutWidth * scale) / 2, (windowHeight - Runtime.LayoutHeight * scale) / 2);
    }

    public float Width => Runtime.LayoutWidth * Scale;
    public float Height => Runtime.LayoutHeight * Scale;

    /// <summary>From a window pixel to the layout point under it (outside the picture when on a bar).</summary>
    public Vector2 WindowToLayout(float x, float y) => new((x - OffsetX) / Scale, (y - OffsetY) / Scale);

    /// <summary>From a window pixel to world coordinates, as touches are routed.</summary>
    public Vector2 WindowToWorld(float x, float y)
    {
        var layout = WindowToLayout(x, y);
        return Runtime.LayoutToWorld(layout.X, layout.Y);
    }
}
