using Zorvane.Game.Art;
using Zorvane.Icons;

// Draws the program's icon with the game's own art into DIR: zorvane-N.png for each size the
// desktop packages carry (hicolor's 16 to 512), zorvane.ico for Windows and zorvane.icns for macOS.
if (args is not ["--out", var output])
{
    Console.Error.WriteLine("usage: Zorvane.Icons --out DIR");
    return 2;
}
Directory.CreateDirectory(output);
var pngs = AppIcon.Sizes.Concat(IconFiles.IcoSizes).Concat(IconFiles.IcnsSizes).Distinct().ToDictionary(size => size, size => IconFiles.Png(AppIcon.Draw(size)));
foreach (int size in AppIcon.Sizes) File.WriteAllBytes(Path.Combine(output, $"zorvane-{size}.png"), pngs[size]);
File.WriteAllBytes(Path.Combine(output, "zorvane.ico"), IconFiles.Ico([.. IconFiles.IcoSizes.Select(size => (size, pngs[size]))]));
File.WriteAllBytes(Path.Combine(output, "zorvane.icns"), IconFiles.Icns([.. IconFiles.IcnsSizes.Select(size => (size, pngs[size]))]));
Console.WriteLine($"icons: wrote {AppIcon.Sizes.Length} PNGs, zorvane.ico and zorvane.icns to {output}");
return 0;
