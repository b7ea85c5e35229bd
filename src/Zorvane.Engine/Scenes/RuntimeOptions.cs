using System.Numerics;

namespace Zorvane.Engine;

public sealed class RuntimeOptions
{
    public string? DataDir { get; init; }
    public int? Seed { get; init; }
    public bool DebugLog { get; init; }
    public IAudioOutput? Audio { get; init; }
    public IPlatform? Platform { get; init; }
    /// <summary>
    /// Whether a scene load ends with a full collection (<see cref="Runtime.CollectGarbage"/>). A
    /// runtime that runs beside others in one process (tests, a service playing many innings)
    /// turns it off: a full collection stops every thread of the process, not only this run's.
    /// </summary>
    public bool CollectOnSceneLoad { get; init; } = true;
}
