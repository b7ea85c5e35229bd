using Zorvane.Match.Submissions;

namespace Zorvane.Game.Online;

/// <summary>
/// One ask for an innings' verdict: the service's answer, or why there was none (no network, the
/// service down or busy, an innings it does not know) and how long it asked to be left alone.
/// </summary>
/// <param name="Unknown">The service knows no innings of that id (its database was started again, say): nothing more is to be learnt this run.</param>
public sealed record VerdictRead(InningsAnswer? Answer, string? Error, TimeSpan? RetryAfter = null, bool Unknown = false);
