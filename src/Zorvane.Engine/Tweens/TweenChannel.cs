namespace Zorvane.Engine;

/// <summary>The property of an object a tween drives; tweens on one channel replace each other.</summary>
public enum TweenChannel { Position, Scale, Color, None }
