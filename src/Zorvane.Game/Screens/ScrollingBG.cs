using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Game.Screens;

/// <summary>
/// One piece of an endless background strip: slides left by <see cref="Speed"/> × 0.005 units a
/// frame and, once at or past <see cref="LimitPos"/>, jumps back to <see cref="SpawnPos"/>
/// behind the other pieces. The step is per frame, so the strip also moves while the game is paused.
/// </summary>
public sealed class ScrollingBG : Script
{
    public const float Unit = 0.005f;

    public float Speed;
    public float LimitPos;
    public float SpawnPos;

    protected override void Update()
    {
        var at = Owner.LocalPosition;
        if (at.X <= LimitPos) Owner.LocalPosition = new Vector3(SpawnPos, at.Y, at.Z);
        else Owner.Translate(new Vector3(Speed * -Unit, 0, 0));
    }
}
