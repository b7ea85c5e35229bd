using Zorvane.SampleContent;

// Writes the game's own sample content feed and its pictures into a folder laid out as a
// content server serves it: DIR/Games/ZRV/VAEL_Stats_New.php beside the pictures it lists. With
// --large-pictures, a full feed of 70 pictures of 4096 x 4096 instead, to measure the game on.
string? output = null;
bool large = false;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--out" && i + 1 < args.Length) output = args[++i];
    else if (args[i] == "--large-pictures") large = true;
    else if (args[i] is "--help" or "-h") output = null;
    else
    {
        Console.Error.WriteLine($"sample-content: unknown argument \"{args[i]}\"");
        return 2;
    }
}
if (output is null)
{
    Console.Error.WriteLine("usage: Zorvane.SampleContent --out DIR [--large-pictures]");
    return 2;
}
var feed = large ? HostilePictures.WriteLargeFeed(output) : SampleContent.Write(output);
Console.WriteLine($"sample-content: wrote {feed}");
return 0;
