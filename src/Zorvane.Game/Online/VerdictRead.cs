using Zorvane.Match.Submissions;

namespace Zorvane.Game.Online;

/// <summary>
/// One ask for an innings' verdict: the service's answer, or why there was none (no network, the
/// service down or busy, an innings it does not know) and how long it asked to be left alone.
/// </summary>
public sealed record VerdictRead(InningsAnswer? Answer, string? Error, TimeSpan? RetryAfter = null);
