/*
 * Carries one input from the host's call to InputRouter.Dispatch, which picks the fields by Kind.
 */
using System.Numerics;

namespace Zorvane.Engine;

public readonly record struct InputEvent(InputKind Kind, int Finger, Vector2 World, string? Key = null, float Amount = 0);
