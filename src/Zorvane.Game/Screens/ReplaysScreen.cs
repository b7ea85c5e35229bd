using System.Globalization;
using Zorvane.Engine;
using Zorvane.Game.Match;
using Zorvane.Game.Replays;
using Zorvane.Game.Rules;
using Zorvane.Game.Scenes;
using Zorvane.Match;
using Zorvane.Match.Recordings;

namespace Zorvane.Game.Screens;

/// <summary>
/// The replays screen on "UICamera": the best innings of each mode and the last twenty from the
/// innings store (an assisted innings marked so: it is among the last, never a best), each to watch (in a session of its own, so it touches nothing of the player's)
/// or to save as a file for sharing, which <c>--replay FILE</c> opens. Back goes where it came from.
/// </summary>
public sealed class ReplaysScreen : GameScript, IBackKeyHandler
{
    public const int LastShown = 20, FilesShown = 2;
    // Under the advert banner, the last file row above the note's two lines.
    private const float FirstRow = 3.3f, GroupGap = 0.14f;

    /// <summary>
    /// How far apart the rows stand at text size <paramref name="textScale"/>: a line each at the
    /// size they were laid out for, two lines above it, or where a row tells what the online boards made of its innings.
    /// </summary>
    public static float RowStep(float textScale, bool withVerdicts = false) =>
        textScale <= 1 && !withVerdicts ? 0.28f : 2 * 0.23f * Math.Max(1, textScale) + 0.08f;
    /// <summary>The folder of the data folder saved replays go to.</summary>
    public const string SavedFolder = "replays";

    private readonly List<StoredInnings> rows = new();
    private readonly List<string> files = new();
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
        var verdicts = rows.Select(r => Online.VerdictText.OnRow(store.Verdict(r.Id))).ToList();
        bool withVerdicts = verdicts.Any(v => v.Length > 0);
        var b = new SceneBuilder(Runtime);
        float y = FirstRow - (RowStep(Runtime.TextScale, withVerdicts) - RowStep(1)) / 2, step = RowStep(Runtime.TextScale, withVerdicts);
        Require(ReplaysScene.RowsView).Require<ScrollList>().RowHeight = step;
        for (int i = 0; i < rows.Count; i++, y -= step)
        {
            if (i == best) y -= GroupGap;
            string heading = i < best ? "BEST " + ModeName(rows[i].Mode) : i == best ? "LAST " + LastShown : "";
            ReplaysScene.Row(b, i, y, heading, Describe(rows[i]) + verdicts[i], nameof(Watch), nameof(Save));
        }
        // Replays saved here, or shared by someone and put in the folder, newest first.
        files.AddRange(SavedFiles(Runtime.DataDir));
        y -= GroupGap;
        for (int i = 0; i < files.Count; i++, y -= step)
            ReplaysScene.Row(b, ReplaysScene.FileRows + i, y, i == 0 ? "SAVED" : "", Path.GetFileName(files[i]), nameof(WatchFile), null);
        Note(rows.Count == 0 ? "no innings played yet: every innings you finish is kept here"
            : $"watch an innings as it was played, or save it to share: replays in {SavedFolder}/ of the data folder are listed here, and zorvane --replay FILE opens one");
    }

    private static List<string> SavedFiles(string? data)
    {
        string? folder = data is null ? null : Path.Combine(data, SavedFolder);
        if (folder is null || !Directory.Exists(folder)) return [];
        try
        {
            return new DirectoryInfo(folder).EnumerateFiles("*.zrv").OrderByDescending(f => f.LastWriteTimeUtc).Take(FilesShown).Select(f => f.FullName).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    /// <summary>
    /// A replay from a file, read as the game reads its own files (a regular file only, of at most
    /// the largest recording's size): one that is not a replay, of another format or build, or
    /// damaged, is refused with a note saying which.
    /// </summary>
    public void WatchFile(int row)
    {
        int n = row - ReplaysScene.FileRows;
        if (n < 0 || n >= files.Count) return;
        string name = Path.GetFileName(files[n]);
        try
        {
            var recording = InningsRecording.Decode(SafeFile.ReadAll(files[n], InningsRecording.MaxBytes));
            if (!(ReplayTheatre.Of(Runtime)?.Watch(recording) ?? false))
                Note($"{name} cannot be replayed: {ReplayTheatre.CannotReplay(recording)}");
        }
        catch (ReplayFormatException e)
        {
            Note($"{name}: {e.Message}");
        }
        catch (FileTooLargeException)
        {
            Note($"{name} is larger than any replay: it is not one");
        }
        catch (NotRegularFileException)
        {
            Note($"{name} is not a file (a folder, a FIFO or a device): it is not a replay");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Note($"{name} cannot be read: {e.Message}");
        }
    }

    public static string ModeName(GameMode mode) => mode switch { GameMode.Classic => "CLASSIC", GameMode.Challenges => "CHALLENGE", _ => "WORLD CUP" };

    private static string Describe(StoredInnings innings)
    {
        var r = innings.Result;
        // A daily innings played on its own day needs no second date.
        string outcome = innings.Mode == GameMode.Classic
            ? innings.DailyDate is { } day ? day == DateOnly.FromDateTime(innings.PlayedAtUtc) ? "daily" : "daily " + day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) : ""
            : r.Won ? "won" : "lost";
        return string.Create(CultureInfo.InvariantCulture,
            $"{innings.PlayedAtUtc:yyyy-MM-dd HH:mm}   {ModeName(innings.Mode),-10}   {r.Runs} runs off {r.Balls} balls   {r.Fours} fours, {r.Sixes} sixes   {outcome}{(innings.IsOfEarlierBuild ? "   (earlier build)" : "")}{(innings.IsAssisted ? $"   {ResultCard.AssistMark} {innings.MatchSpeed} %" : "")}");
    }

    public void Watch(int row)
    {
        if (Recording(row) is not { } recording) return;
        if (!(ReplayTheatre.Of(Runtime)?.Watch(recording) ?? false))
            Note($"that innings cannot be replayed: {ReplayTheatre.CannotReplay(recording)}");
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
