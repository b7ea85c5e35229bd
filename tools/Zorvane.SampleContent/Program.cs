using Zorvane.SampleContent;

// Writes the game's own sample content feed and its pictures into a folder laid out as a
// content server serves it: DIR/Games/ZRV/VAEL_Stats_New.php beside the pictures it lists.
string? output = null;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--out" && i + 1 < args.Length) output = args[++i];
    else if (args[i] is "--help" or "-h") output = null;
    else
    {
        Console.Error.WriteLine($"sample-content: unknown argument \"{args[i]}\"");
        return 2;
    }
}
if (output is null)
{
    Console.Error.WriteLine("usage: Zorvane.SampleContent --out DIR");
    return 2;
}
var feed = SampleContent.Write(output);
Console.WriteLine($"sample-content: wrote {feed}");
return 0;
