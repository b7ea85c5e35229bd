using System.Globalization;
using Zorvane.Engine;
using Zorvane.Game.Replays;
using Zorvane.Game.Rules;
using Zorvane.Game.Scenes;

namespace Zorvane.Game.Screens;

/// <summary>
/// The replays screen on "UICamera": the best innings of each mode and the last twenty from the
/// innings store, each to watch (in a session of its own, so it touches nothing of the player's)
/// or to save as a file for sharing, which <c>--replay FILE</c> opens. Back goes where it came from.
/// </summary>
public sealed class ReplaysScreen : GameScript, IBackKeyHandler
{
    public const int LastShown = 20;
    /// <summary>The folder of the data folder saved replays go to.</summary>
    public const string SavedFolder = "replays";

    private readonly List<StoredInnings> rows = new();
    private InningsStore? store;

    protected override void Awake()
    {
        store = InningsStore.Of(Runtime);
        if (store is null)
        {
            Note("no innings are kept in this run");
            return;
        }
        foreach (var mode in new[] { GameMode.Classic, GameMode.Challenges, GameMode.WorldCup })
            rows.AddRange(store.Best(mode, 1));
        int best = rows.Count;
        rows.AddRange(store.Last(LastShown));
        var b = new SceneBuilder(Runtime);
        for (int i = 0; i < rows.Count; i++)
        {
            string heading = i < best ? "BEST " + ModeName(rows[i].Mode) : i == best ? "LAST " + LastShown : "";
            ReplaysScene.Row(b, i, 3.55f - i * 0.345f - (i >= best ? 0.2f : 0), heading, Describe(rows[i]));
        }
        Note(rows.Count == 0 ? "no innings played yet: every innings you finish is kept here" : "watch an innings as it was played, or save it to share (zorvane --replay FILE opens one)");
    }

    public static string ModeName(GameMode mode) => mode switch { GameMode.Classic => "CLASSIC", GameMode.Challenges => "CHALLENGE", _ => "WORLD CUP" };

    private static string Describe(StoredInnings innings)
    {
        var r = innings.Result;
        string outcome = innings.Mode == GameMode.Classic ? (innings.DailyDate is { } day ? "daily " + day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) : "") : r.Won ? "won" : "lost";
        return string.Create(CultureInfo.InvariantCulture,
            $"{innings.PlayedAtUtc:yyyy-MM-dd HH:mm}   {ModeName(innings.Mode),-10}   {r.Runs} runs off {r.Balls} balls   {r.Fours} fours, {r.Sixes} sixes   {outcome}");
    }

    public void Watch(int row)
    {
        if (Recording(row) is not { } recording) return;
        if (!(ReplayTheatre.Of(Runtime)?.Watch(recording) ?? false))
            Note($"that innings was recorded by build {recording.BuildVersion}: this build replays only its own");
    }

    public void Save(int row)
    {
        if (Recording(row) is not { } recording || Runtime.DataDir is not { } data) return;
        var innings = rows[row];
        string folder = Path.Combine(data, SavedFolder);
        string file = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture,
            $"zorvane-{innings.Mode.ToString().ToLowerInvariant()}-{innings.Result.Runs}-{innings.PlayedAtUtc:yyyyMMdd-HHmmss}.zrv"));
        try
        {
            Directory.CreateDirectory(folder);
            AtomicFile.Write(file, recording.Encode(), backup: null);
            Note("saved as " + file);
            Log.Info("replays: saved " + file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Note("the replay could not be saved: " + e.Message);
        }
    }

    private InningsRecording? Recording(int row)
    {
        if (store is null || row < 0 || row >= rows.Count) return null;
        try
        {
            return store.Recording(rows[row].Id);
        }
        catch (ReplayFormatException e)
        {
            Note("that innings' recording cannot be read: " + e.Message);
            return null;
        }
    }

    private void Note(string text) => Require("Txt_Replays_Note").Require<TextLabel>().Set(text);

    public void HandleBackKey() =>
        Runtime.LoadScene(GameConstants.lastScreenName == SceneNames.WallOfFame ? SceneNames.WallOfFame : SceneNames.ModeSelect);
}
