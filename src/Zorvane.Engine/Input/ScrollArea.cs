using System.Numerics;

namespace Zorvane.Engine;

/// <summary>
/// A window onto content that is larger than it: its children are drawn only inside its
/// rectangle, buttons among them are touched only there, and it takes the touches that land on
/// it, handing the frame's drag and mouse-wheel turns to the script that scrolls the content.
/// </summary>
public sealed class ScrollArea(float width, float height) : Component, ITouchable
{
    /// <summary>Width and height in world units before the object's scale, centred on the object.</summary>
    public Vector2 Size { get; set; } = new(width, height);
    bool ITouchable.TakesTouches => true;
    /// <summary>How far a finger on the area moved this frame, in world units (y up).</summary>
    public Vector2 Dragged { get; internal set; }
    /// <summary>Wheel notches turned over the area this frame; positive is away from the player (scroll up).</summary>
    public float Wheel { get; internal set; }
    /// <summary>A finger that went down on the area has not been lifted yet.</summary>
    public bool IsDragging { get; internal set; }

    public bool Contains(Vector2 world)
    {
        var p = Owner.Position;
        var s = Owner.WorldScale;
        return MathF.Abs(world.X - p.X) <= Size.X * MathF.Abs(s.X) / 2 && MathF.Abs(world.Y - p.Y) <= Size.Y * MathF.Abs(s.Y) / 2;
    }

    /// <summary>The nearest area among the object's parents (not the object itself), or null.</summary>
    public static ScrollArea? Enclosing(SceneObject o)
    {
        for (var p = o.Parent; p is not null; p = p.Parent)
            if (p.Get<ScrollArea>() is { } area) return area;
        return null;
    }

    /// <summary>The object's centre is inside every area it lies in, so it can be seen whole or in part.</summary>
    public static bool Shows(SceneObject o)
    {
        var centre = new Vector2(o.Position.X, o.Position.Y);
        for (var area = Enclosing(o); area is not null; area = Enclosing(area.Owner))
            if (!area.Contains(centre)) return false;
        return true;
    }
}
