/*
 * Names kinds of input, with neither pointer moves nor typed text.
 */
using System.Numerics;

namespace Zorvane.Engine;

public enum InputKind { TouchDown, TouchMove, TouchUp, KeyDown, KeyUp, AppPause, AppFocus, Wheel }
