using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.RegularExpressions;
using Zorvane.Game.Rules;

namespace Zorvane.Reliability.Checks;

/// <summary>
/// Checks of the game's state, read from its own state dump (so a run in this process and a replay
/// of the built game are judged alike): no message without a handler, no scene left at time scale
/// 0 unless it is a paused match, no score or count that is negative or not a number (in the shared
/// state or on a label in view), a Classic result that agrees with the board and the stored best,
/// and no stored value the game could not have written.
/// </summary>
internal static partial class StateChecks
{
    private const string MatchScene = "04_InGameScreen";

    public static List<string> Problems(string dumpJson)
    {
        using var doc = JsonDocument.Parse(dumpJson);
        return Problems(doc.RootElement);
    }

    public static List<string> Problems(JsonElement dump)
    {
        var problems = new List<string>();
        string scene = dump.GetProperty("scene").GetString() ?? "";
        var game = dump.GetProperty("game");

        if (dump.GetProperty("unansweredMessages").GetInt32() > 0)
            problems.Add("messages found no handler: " + string.Join(", ", dump.GetProperty("unansweredMessageNames").EnumerateArray().Select(n => n.GetString())));

        var timeScale = dump.GetProperty("timeScale");
        bool pausedMatch = scene == MatchScene && game.TryGetProperty("IsGamePaused", out var paused) && paused.GetBoolean();
        if (timeScale.ValueKind != JsonValueKind.Number) problems.Add("the time scale is not a number");
        else if (timeScale.GetDouble() == 0 && !pausedMatch) problems.Add($"\"{scene}\" is left at time scale 0 and is not a paused match");

        foreach (var field in game.EnumerateObject())
        {
            if (field.Value.ValueKind == JsonValueKind.Null && !IsText(field.Name)) problems.Add($"{field.Name} is not a number");
            else if (field.Value.ValueKind == JsonValueKind.Number && field.Value.GetDouble() < 0) problems.Add($"{field.Name} is negative ({field.Value})");
        }

        var labels = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var o in dump.GetProperty("objects").EnumerateArray())
        {
            if (!o.GetProperty("visible").GetBoolean() || !o.TryGetProperty("text", out var textValue) || textValue.GetString() is not { Length: > 0 } text) continue;
            string name = o.GetProperty("name").GetString() ?? "";
            labels.TryAdd(name, text);
            if (BadNumber().IsMatch(text)) problems.Add($"the label \"{name}\" shows \"{text}\"");
        }
        if (labels.TryGetValue("Txt_Score_3", out var worldCupBoard) && ScoreAndWickets().Match(worldCupBoard) is { Success: true } wickets
            && int.Parse(wickets.Groups[2].Value, CultureInfo.InvariantCulture) > 10)
            problems.Add($"the World Cup board shows \"{worldCupBoard}\": more than 10 wickets");

        var prefs = dump.GetProperty("prefs").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt32(), StringComparer.Ordinal);
        problems.AddRange(StoredValues.Problems(prefs).Select(p => "stored: " + p));

        // A Classic result on the game-over panel is the board's score, and the stored best is at least that.
        if (labels.TryGetValue("Txt_F_2", out var result) && ClassicResult().Match(result) is { Success: true } runs)
        {
            int scored = int.Parse(runs.Groups[1].Value, CultureInfo.InvariantCulture);
            if (labels.TryGetValue("Txt_Score_1", out var score) && score != runs.Groups[1].Value)
                problems.Add($"the game-over panel says \"{result}\" while the board reads {score}");
            if (StoredValues.Get(prefs, StoredValues.ClassicBestKey) < scored)
                problems.Add($"the game-over panel says \"{result}\" while the stored best is {StoredValues.Get(prefs, StoredValues.ClassicBestKey)}");
        }

        if (dump.TryGetProperty("services", out var services))
        {
            foreach (var board in services.GetProperty("leaderboards").EnumerateObject())
            {
                if (!GameServiceIds.Leaderboards.Contains(board.Name)) problems.Add($"game services: a score on the unknown leaderboard \"{board.Name}\"");
                else if (board.Value.GetInt64() < 0) problems.Add($"game services: the best score on \"{board.Name}\" is negative ({board.Value})");
            }
            foreach (var id in services.GetProperty("achievements").EnumerateArray().Select(a => a.GetString() ?? ""))
                if (!GameServiceIds.Achievements.Contains(id)) problems.Add($"game services: the unknown achievement \"{id}\" is unlocked");
        }
        return problems;
    }

    // The dump writes a text field left unset as null; only numbers are checked for NaN.
    private static bool IsText(string field)
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Public;
        var info = field.StartsWith("Challenges.", StringComparison.Ordinal)
            ? typeof(Challenges).GetField(field["Challenges.".Length..], all)
            : typeof(GameConstants).GetField(field, all);
        return info?.FieldType == typeof(string);
    }

    /// <summary>A negative number standing alone ("-3", not the range in "1-4"), or a number that is not one.</summary>
    [GeneratedRegex(@"(?<![\p{L}\p{N}])-\d|NaN|∞|Infinity")]
    private static partial Regex BadNumber();

    [GeneratedRegex(@"^(\d+) RUNS$")]
    private static partial Regex ClassicResult();

    [GeneratedRegex(@"^(\d+)/(\d+)$")]
    private static partial Regex ScoreAndWickets();
}
