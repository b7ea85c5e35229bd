/*
 * Selects the runner's readiness test; NextFrame must stay zero, as Wait.NextFrame is default.
 */
namespace Zorvane.Engine;

public enum WaitKind { NextFrame, Seconds, Until }
