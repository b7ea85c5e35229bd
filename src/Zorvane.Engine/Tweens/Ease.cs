/*
 * Names the easing curves that TweenRunner.Eval computes from linear progress.
 */
using System.Numerics;

namespace Zorvane.Engine;

public enum Ease { Linear, InQuad, OutQuad, InOutQuad, OutBack, OutCubic, InOutSine }
