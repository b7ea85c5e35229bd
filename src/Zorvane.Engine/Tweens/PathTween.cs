using System.Numerics;

namespace Zorvane.Engine;

/// <summary>
/// Moves the object along the points of a path (world positions): the path registered under the
/// event's <see cref="TweenEvent.PathName"/> when the tween starts, else the event's own points.
/// </summary>
public sealed class PathTween : TweenKind
{
    public override TweenChannel Channel => TweenChannel.Position;

    public override void Capture(TweenEvent e, TweenRunner runner) =>
        e.ActivePath = e.PathName is not null && runner.TryGetPath(e.PathName, out var registered) ? registered : e.PathPoints;

    public override void Apply(TweenEvent e, float k) => e.Owner.Position = PointOnPath(e.ActivePath, k);

    /// <summary>A point along the polyline at fraction <paramref name="k"/> of its length.</summary>
    internal static Vector3 PointOnPath(Vector3[] points, float k)
    {
        if (points.Length == 0) return Vector3.Zero;
        if (points.Length == 1 || k <= 0) return points[0];
        float total = 0;
        for (int i = 1; i < points.Length; i++) total += Vector3.Distance(points[i - 1], points[i]);
        float goal = total * Math.Min(k, 1f);
        for (int i = 1; i < points.Length; i++)
        {
            float seg = Vector3.Distance(points[i - 1], points[i]);
            if (goal <= seg && seg > 0) return Vector3.Lerp(points[i - 1], points[i], goal / seg);
            goal -= seg;
        }
        return points[^1];
    }
}
