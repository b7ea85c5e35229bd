/*
 * Reads the version from the build properties and compares it with the built assembly's number,
 * the changelog's first entry and the text in the settings panel.
 */
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Zorvane.Match;
using Zorvane.Game.Screens;

namespace Zorvane.Tests;

/// <summary>The release number is written once, in Directory.Build.props, and every place that shows it agrees.</summary>
public partial class ReleaseTests
{
    private static string RepositoryFile(string name)
    {
        // Walks up from the test binaries. A folder counts only if the solution file lies beside
        // the wanted one, so a file of the same name further down is not taken by mistake.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string path = Path.Combine(dir.FullName, name);
            if (File.Exists(path) && File.Exists(Path.Combine(dir.FullName, "Zorvane.slnx"))) return path;
        }
        throw new FileNotFoundException($"{name} is not in any folder above the tests");
    }

    private static string PropsVersion =>
        XDocument.Load(RepositoryFile("Directory.Build.props")).Descendants("Version").Single().Value;

    /// <summary>
    /// Captures the first word after "## " at the start of a line. The test takes the first match,
    /// so the newest entry must stand at the top.
    /// </summary>
    [GeneratedRegex(@"^## (\S+) ", RegexOptions.Multiline)]
    private static partial Regex ChangelogEntry();

    [Fact]
    public void The_build_the_changelog_and_the_settings_panel_name_the_release_of_Directory_Build_props()
    {
        Assert.Equal(PropsVersion, GameVersion.Number);
        Assert.Equal(PropsVersion, ChangelogEntry().Match(File.ReadAllText(RepositoryFile("CHANGELOG.md"))).Groups[1].Value);

        using var h = new Harness(scene: "03_ModeSelectScreen");
        h.Frames(2);
        h.Tap("Btn_Settings");
        Assert.Equal("ZORVANE " + PropsVersion, h.Text("Settings_Version"));
    }
}
