using System.Numerics;

namespace Zorvane.Engine;

/// <summary>Scaled and unscaled frame time. Paused means a time scale of 0 and a scaled delta of 0.</summary>
public sealed class FrameTime
{
    public float TimeScale { get; set; } = 1f;
    /// <summary>The scaled duration of the last frame, in seconds.</summary>
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    /// <summary>Scaled seconds since start.</summary>
    public double Elapsed { get; internal set; }
    public long Frame { get; internal set; }
}
