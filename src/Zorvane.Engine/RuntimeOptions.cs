/*
 * Carries start-up settings that the Runtime constructor reads once; null Audio or Platform
 * selects SilentAudio or HeadlessPlatform.
 */
using System.Numerics;

namespace Zorvane.Engine;

public sealed class RuntimeOptions
{
    public string? DataDir { get; init; }
    public int? Seed { get; init; }
    public bool DebugLog { get; init; }
    public IAudioOutput? Audio { get; init; }
    public IPlatform? Platform { get; init; }
}
