using System.Numerics;

namespace Zorvane.Engine;

/// <summary>Takes the touches that land on it, so the buttons behind a panel cannot be pressed.</summary>
public sealed class TouchBlocker(float width, float height) : Component, ITouchable
{
    public Vector2 Size { get; set; } = new(width, height);
    bool ITouchable.TakesTouches => true;
}
