/*
 * Tries each scenario on attempts 1 to 400 until one gives a recording, then writes it out and
 * lists its result. A scenario that never comes out is reported and passed over, so the rest are
 * still recorded, but the exit code becomes 1; a missing folder argument gives 2.
 */
using System.Globalization;
using Zorvane.Corpus;
using Zorvane.Match.Recordings;

// Records the corpus of innings into a folder: one recording a scenario, and innings.txt saying
// what each shows and what it came to. Usage: Zorvane.Corpus FOLDER [NAME...]
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: Zorvane.Corpus FOLDER [SCENARIO...]");
    return 2;
}
string folder = args[0];
Directory.CreateDirectory(folder);
var only = args.Skip(1).ToHashSet(StringComparer.Ordinal);
var lines = new List<string>();
int failed = 0;
foreach (var scenario in Scenarios.All())
{
    if (only.Count > 0 && !only.Contains(scenario.Name)) continue;
    InningsRecording? recording = null;
    int seed = 1;
    // The increment still runs after the attempt that succeeds, so success on attempt 1 leaves 2
    // here and the listing prints seed - 1.
    for (; seed <= 400 && recording is null; seed++) recording = scenario.Attempt(seed);
    if (recording is null)
    {
        Console.Error.WriteLine($"{scenario.Name}: no seed up to 400 plays it");
        failed++;
        continue;
    }
    File.WriteAllBytes(Path.Combine(folder, scenario.Name + ".zrvr"), recording.Encode());
    var r = recording.Result;
    string line = string.Create(CultureInfo.InvariantCulture,
        $"{scenario.Name}: {scenario.Shows}. found on attempt {seed - 1}; {recording.Mode}, {r.Runs} runs, {r.Balls} balls, {r.Wickets} wickets, {(r.Won ? "won" : "not won")}, ends on frame {recording.EndFrame}, {recording.Inputs.Length} inputs");
    lines.Add(line);
    Console.WriteLine(line);
}
// A run narrowed to named scenarios would list only those, so it leaves the full list alone.
if (only.Count == 0) File.WriteAllLines(Path.Combine(folder, "innings.txt"), lines);
return failed == 0 ? 0 : 1;
