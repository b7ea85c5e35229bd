using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Game.Screens;

/// <summary>
/// Scrolls a list under the <see cref="ScrollArea"/> of its object: a finger or the mouse drags
/// it, the wheel turns it three rows a notch, and while it is in view Up and Down move it a row,
/// Page Up and Page Down a page, Home and End to either end. How far it is scrolled is the
/// content's own local height, so whatever puts the content back at its start also scrolls the
/// list back to the top. The range follows whatever part of the content is in view.
/// </summary>
public sealed class ScrollList : Script
{
    public const int RowsPerNotch = 3;

    public SceneObject Content = null!;
    public float RowHeight = 0.6f;
    /// <summary>The scroll bar's thumb, moved down its track as the list scrolls; hidden when everything fits.</summary>
    public SceneObject? Thumb;
    public float TrackHeight;

    protected override void Update()
    {
        if (!InputRouter.InView(Owner)) return;
        var area = Owner.Require<ScrollArea>();
        float range = Range(area);
        float offset = Content.LocalPosition.Y;
        float dragged = area.Dragged.Y / Owner.WorldScale.Y;
        float wanted = Math.Clamp(offset + dragged - area.Wheel * RowsPerNotch * RowHeight + KeyMove(area, range), 0, range);
        if (wanted != offset) Content.LocalPosition = Content.LocalPosition with { Y = wanted };
        MoveThumb(wanted, range);
    }

    /// <summary>Each press of an arrow or page key moves a step, however quickly they come; Home and End go to the ends.</summary>
    private float KeyMove(ScrollArea area, float range)
    {
        var input = Runtime.Input;
        float page = MathF.Max(RowHeight, area.Size.Y - RowHeight);
        if (input.WasReleased("End")) return range;
        if (input.WasReleased("Home")) return -range;
        return RowHeight * (input.Releases("Down") - input.Releases("Up")) + page * (input.Releases("PageDown") - input.Releases("PageUp"));
    }

    /// <summary>How far the content can move up before its last row in view reaches the area's bottom edge.</summary>
    private float Range(ScrollArea area)
    {
        float offset = Content.LocalPosition.Y * Owner.WorldScale.Y;
        float lowest = float.MaxValue;
        Lowest(Content, ref lowest);
        if (lowest == float.MaxValue) return 0;
        float bottom = Owner.Position.Y - area.Size.Y * Owner.WorldScale.Y / 2;
        return MathF.Max(0, (bottom - (lowest - offset) + RowHeight / 4) / Owner.WorldScale.Y);
    }

    private static void Lowest(SceneObject o, ref float lowest)
    {
        if (!InputRouter.InView(o)) return;
        float half = 0;
        if (o.Get<SpriteRenderer>() is { Enabled: true } sprite) half = sprite.Size.Y / 2;
        else if (o.Get<TextLabel>() is { Enabled: true } label) half = label.Height * (label.Committed.Count(c => c == '\n') + 1) / 2;
        if (half > 0) lowest = MathF.Min(lowest, o.Position.Y - half * MathF.Abs(o.WorldScale.Y));
        foreach (var child in o.Children) Lowest(child, ref lowest);
    }

    private void MoveThumb(float offset, float range)
    {
        if (Thumb?.Get<SpriteRenderer>() is not { } sprite) return;
        sprite.Enabled = range > 0;
        if (range <= 0) return;
        float travel = TrackHeight - sprite.Size.Y;
        var at = Thumb.LocalPosition;
        Thumb.LocalPosition = at with { Y = travel / 2 - offset / range * travel };
    }
}
