using System.Globalization;

namespace Zorvane.Reliability.SaveFuzz;

/// <summary>
/// Real save files to damage: the built game plays (the bot, headless) a Classic match, a
/// challenge and part of a World Cup, and its data folder then holds the preferences and the
/// game-services profile, each with the backup copy its last write kept, and the database of the
/// innings played (closed, so all of it is in the one file). Each variant stops the
/// World Cup at another stage.
/// </summary>
internal static class SaveCorpus
{
    public const string Preferences = "preferences.json", GameServices = "gameservices.json", Innings = Zorvane.Game.Replays.InningsStore.FileName;
    public static readonly string[] Files = [Preferences, Preferences + ".bak", GameServices, GameServices + ".bak", Innings];

    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    /// <summary>The save files of <paramref name="count"/> variants, each by file name.</summary>
    public static List<Dictionary<string, byte[]>> Make(int seed, int count, Scratch scratch) =>
        Enumerable.Range(0, count).AsParallel().AsOrdered().Select(variant => MakeOne(seed, variant, scratch.NewFolder("corpus-" + variant.ToString(CultureInfo.InvariantCulture)))).ToList();

    private static Dictionary<string, byte[]> MakeOne(int seed, int variant, string data)
    {
        var random = new Random(Seeds.For(seed, variant, stream: 2));
        string gameSeed = Seeds.For(seed, variant, stream: 3).ToString(CultureInfo.InvariantCulture);
        // A World Cup takes about 60,000 frames under the bot: stop it anywhere from its first match to past its final.
        string[][] plays =
        [
            ["--scene", "04_InGameScreen", "--mode", "1", "--frames", "7000"],
            ["--scene", "04_InGameScreen", "--mode", "2", "--frames", "3000"],
            ["--scene", "03_ModeSelectScreen", "--mode", "3", "--frames", random.Next(8_000, 80_000).ToString(CultureInfo.InvariantCulture)],
        ];
        foreach (var play in plays)
        {
            var result = GameProcess.Run(["--headless", "--autoplay", "--seed", gameSeed, "--data-dir", data, .. play], Timeout);
            if (result.TimedOut || result.ExitCode != 0)
                throw new InvalidOperationException($"the game could not make the save files to damage ({string.Join(' ', play)}): {result.Describe()}");
        }
        return Files.Where(f => File.Exists(Path.Combine(data, f))).ToDictionary(f => f, f => File.ReadAllBytes(Path.Combine(data, f)), StringComparer.Ordinal);
    }
}
