using Zorvane.Match.Recordings;

namespace Zorvane.Corpus;

/// <summary>
/// One innings of the corpus: what it shows, and how to play it on a session seed. A seed on which
/// it does not come out as meant (a challenge of another kind drawn, a goal not reached) gives
/// null, and the next seed is tried.
/// </summary>
public sealed record Scenario(string Name, string Shows, Func<int, InningsRecording?> Attempt);
