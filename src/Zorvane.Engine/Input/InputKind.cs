/*
 * Selects the case that InputRouter.Dispatch runs for a queued event.
 */
using System.Numerics;

namespace Zorvane.Engine;

public enum InputKind { TouchDown, TouchMove, TouchUp, PointerMove, KeyDown, KeyUp, Text, AppPause, AppFocus, Wheel }
