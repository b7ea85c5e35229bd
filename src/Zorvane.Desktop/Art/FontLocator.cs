using System.Diagnostics;
using Zorvane.Desktop.Platform;

namespace Zorvane.Desktop.Art;

/// <summary>
/// Finds the TrueType font the labels are drawn with: ZORVANE_FONT, then the usual folders, then
/// fontconfig. The folders come first because asking fontconfig means starting <c>fc-match</c>,
/// and a process with its pipes brings a few megabytes of the framework into memory for the whole
/// run to learn what a look in the usual place answers on most machines.
/// </summary>
public static class FontLocator
{
    public const string Variable = "ZORVANE_FONT";

    /// <summary>The font's bytes, or null when there is no font to be found or read.</summary>
    public static byte[]? Read()
    {
        if (Find() is not { } file) return null;
        try
        {
            return File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public static string? Find()
    {
        if (Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } chosen)
            return File.Exists(chosen) ? chosen : null;
        return KnownFiles().FirstOrDefault(File.Exists) ?? AskFontconfig();
    }

    private static string? AskFontconfig()
    {
        if (OperatingSystem.IsWindows()) return null;
        try
        {
            var start = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}");
            start.ArgumentList.Add("DejaVu Sans:bold");
            using var process = ChildProcess.Start(start)!;
            string file = process.StandardOutput.ReadToEnd().Trim();
            if (!process.WaitForExit(3000)) return null;
            return process.ExitCode == 0 && IsTrueType(file) && File.Exists(file) ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return null;
        }
    }

    private static bool IsTrueType(string file) =>
        file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);

    private static IEnumerable<string> KnownFiles()
    {
        if (OperatingSystem.IsWindows())
        {
            string fonts = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            foreach (var f in new[] { "DejaVuSans-Bold.ttf", "segoeuib.ttf", "arialbd.ttf" }) yield return Path.Combine(fonts, f);
        }
        else if (OperatingSystem.IsMacOS())
        {
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            yield return Path.Combine(home, "Library", "Fonts", "DejaVuSans-Bold.ttf");
            yield return "/Library/Fonts/DejaVuSans-Bold.ttf";
            yield return "/System/Library/Fonts/Supplemental/Arial Bold.ttf";
        }
        else
        {
            yield return "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
            yield return "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf";
            yield return "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf";
        }
    }
}
