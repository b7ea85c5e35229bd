namespace Zorvane.Reliability.SaveFuzz;

/// <summary>
/// A data folder of real save files with one or both copies (the file and its backup) of one
/// store damaged. <see cref="Files"/> maps a file name to its bytes; null is a folder in its place.
/// </summary>
internal sealed record Mutant(int Index, Dictionary<string, byte[]> Original, Dictionary<string, byte[]?> Files, string Description)
{
    /// <summary>What a folder put in a file's place holds, so that it is not an empty folder.</summary>
    private const string InsideFolder = "placeholder";

    public static Mutant Make(int index, Random random, IReadOnlyList<Dictionary<string, byte[]>> corpus)
    {
        var original = corpus[random.Next(corpus.Count)];
        var files = original.ToDictionary(kv => kv.Key, kv => (byte[]?)kv.Value, StringComparer.Ordinal);
        double which = random.NextDouble();
        string store = which < 0.5 ? SaveCorpus.Preferences : which < 0.8 || !original.ContainsKey(SaveCorpus.Innings) ? SaveCorpus.GameServices : SaveCorpus.Innings;
        string backup = store + ".bak";
        double roll = random.NextDouble();
        var damaged = !original.ContainsKey(backup) || roll < 0.45 ? new[] { store } : roll < 0.65 ? [backup] : [store, backup];
        var what = new List<string>();
        foreach (var file in damaged)
        {
            var ways = file == SaveCorpus.Innings ? Mutations.Binary : Mutations.All;
            var (name, apply) = ways[random.Next(ways.Length)];
            var (change, bytes) = apply(original[file], random);
            files[file] = bytes;
            what.Add($"{file}: {name}, {change}");
        }
        return new Mutant(index, original, files, string.Join("; ", what));
    }

    /// <summary>The same damage with some files put back as they were (null: the file left out).</summary>
    public Mutant With(string file, byte[]? bytes, bool remove = false)
    {
        var files = new Dictionary<string, byte[]?>(Files, StringComparer.Ordinal);
        if (remove) files.Remove(file);
        else files[file] = bytes;
        return this with { Files = files };
    }

    public bool IsIntact(string file) =>
        Original.TryGetValue(file, out var before) ? Files.TryGetValue(file, out var now) && now is not null && now.AsSpan().SequenceEqual(before) : !Files.ContainsKey(file);

    public void WriteTo(string folder)
    {
        Scratch.Clear(folder);
        foreach (var (name, bytes) in Files)
        {
            string path = Path.Combine(folder, name);
            if (bytes is not null)
            {
                File.WriteAllBytes(path, bytes);
                continue;
            }
            Directory.CreateDirectory(path);
            File.WriteAllText(Path.Combine(path, InsideFolder), "");
        }
    }
}
