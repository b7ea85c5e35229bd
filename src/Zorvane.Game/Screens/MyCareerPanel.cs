using System.Collections.Immutable;
using System.Globalization;
using System.Text;
using Zorvane.Engine;
using Zorvane.Game.Replays;
using Zorvane.Game.Rules;
using Zorvane.Game.Scenes;
using Zorvane.Match;

namespace Zorvane.Game.Screens;

/// <summary>
/// The player's own career on the wall of fame, in place of Tavrin's career panel: per mode the
/// innings, runs, average, strike rate, best, fours, sixes and wins; challenges won by kind; World
/// Cups won; the daily challenge's best today and on past days; and a chart of the last fifty
/// innings' runs, one bar an innings. The figures are of full-speed innings: those of assist mode
/// are counted on a line of their own, marked ASSIST. Read from the innings store when the screen opens.
/// </summary>
public sealed class MyCareerPanel : GameScript
{
    public const string Name = "Panel_My";
    public const int ChartInnings = 50;
    private const float ChartLeft = -7.6f, ChartBase = -4.15f, ChartHeight = 1.25f, BarStep = 0.3f;
    private static readonly Rgba Gold = Rgba.FromHex(0xF6D77A), Faint = new(1, 1, 1, 0.7f);
    /// <summary>
    /// Columns, ColumnX and the cells built in Awake are matched by index: a new column needs an
    /// entry at the same place in all three.
    /// </summary>
    private static readonly ImmutableArray<string> Columns = ["MODE", "INNINGS", "RUNS", "AVERAGE", "STRIKE RATE", "BEST", "FOURS", "SIXES", "WON"];
    private static readonly ImmutableArray<float> ColumnX = [-6.6f, -4.3f, -2.6f, -0.9f, 1.0f, 2.8f, 4.2f, 5.6f, 7.0f];
    /// <summary>
    /// Indexed by challenge kind, the same index ChallengesWonByKind is read with; kinds count from
    /// 1, so slot 0 only holds the place.
    /// </summary>
    private static readonly ImmutableArray<string> ChallengeKinds = ["", "sixes", "sixes in a row", "fours", "fours in a row", "runs", "runs in sixes", "runs in fours", "runs in balls"];

    protected override void Awake()
    {
        var b = new SceneBuilder(Runtime);
        var panel = Owner;
        b.Create("My_Back", 0, -1.05f, 0, panel).Sprite("Panel", 17f, 7.2f);
        b.Create("Txt_My_Title", -5.4f, 2.0f, -0.1f, panel).Label("MY CAREER", 0.5f, Gold);
        var tavrin = b.Create("Btn_My_Tavrin", 6.6f, 2.0f, -0.2f, panel).Sprite("Button", 3.2f, 0.6f, Rgba.FromHex(0x23406E))
            .Button(Name, nameof(ShowTavrin), 3.2f, 0.6f);
        b.Create("Txt_My_Tavrin", 0, 0, -0.05f, tavrin).Label("TAVRIN'S CAREER", 0.23f);
        if (InningsStore.Of(Runtime) is not { } store)
        {
            b.Create("Txt_My_None", 0, 0, -0.1f, panel).Label("no innings are kept in this run", 0.4f, Faint);
            return;
        }
        for (int c = 0; c < Columns.Length; c++) b.Create("Txt_My_Head_" + c, ColumnX[c], 1.25f, -0.1f, panel).Label(Columns[c], 0.22f, Gold);
        var modes = new[] { GameMode.Classic, GameMode.Challenges, GameMode.WorldCup };
        for (int m = 0; m < modes.Length; m++)
        {
            var f = store.Career(modes[m]);
            string[] cells =
            [
                ReplaysScreen.ModeName(modes[m]), Number(f.Innings), Number(f.Runs), f.Average.ToString("0.0", CultureInfo.InvariantCulture),
                f.StrikeRate.ToString("0.0", CultureInfo.InvariantCulture), Number(f.Best), Number(f.Fours), Number(f.Sixes), modes[m] == GameMode.Classic ? "-" : Number(f.Won),
            ];
            for (int c = 0; c < cells.Length; c++) b.Create($"Txt_My_{m + 1}_{c}", ColumnX[c], 0.7f - m * 0.5f, -0.1f, panel).Label(cells[c], 0.32f);
        }
        b.Create("Txt_My_Challenges", -8.0f, -0.8f, -0.1f, panel).Label(ChallengesWon(store.Career(GameMode.Challenges)), 0.26f, align: TextAlign.Left);
        b.Create("Txt_My_WorldCups", -8.0f, -1.2f, -0.1f, panel)
            .Label($"World Cups won: {store.WorldCupsWon}" + AssistedLine(store.Assisted), 0.26f, align: TextAlign.Left);
        b.Create("Txt_My_Daily", -8.0f, -1.6f, -0.1f, panel).Label(Dailies(store), 0.26f, align: TextAlign.Left);
        // A line of its own, as the World Cups' line may carry the assisted innings: what the online boards made of the player's innings.
        var (bestRanks, latest) = store.OnlineStanding();
        b.Create("Txt_My_Online", -8.0f, -2.0f, -0.1f, panel).Label(Online.VerdictText.Career(bestRanks, latest), 0.22f, Gold, TextAlign.Left);
        Chart(b, panel, store.LastRuns(ChartInnings));
    }

    private static string Number(int n) => NumberText.Of(n);

    /// <summary>"  ·  ASSIST: 3 innings, best 84, in none of the figures above"; nothing when every innings was of full speed.</summary>
    public static string AssistedLine((int Innings, int BestRuns) assisted) => assisted.Innings == 0 ? ""
        : $"  ·  {Match.ResultCard.AssistMark}: {Number(assisted.Innings)} innings, best {Number(assisted.BestRuns)}, in none of the figures above";

    private static string ChallengesWon(CareerFigures challenges)
    {
        var text = new StringBuilder("challenges won:");
        bool any = false;
        for (int kind = 1; kind < ChallengeKinds.Length; kind++)
        {
            if (challenges.ChallengesWonByKind[kind] == 0) continue;
            // The dot goes before every kind but the first, as in "challenges won: sixes 2  ·
            // fours 1".
            text.Append(CultureInfo.InvariantCulture, $"{(any ? "  ·" : "")} {ChallengeKinds[kind]} {challenges.ChallengesWonByKind[kind]}");
            any = true;
        }
        return any ? text.ToString() : "challenges won: none yet";
    }

    private static string Dailies(InningsStore store)
    {
        var today = DateOnly.FromDateTime(DateTime.UtcNow);
        // Six days leave five past ones when today is among them; when it is not, Take(5) drops
        // the sixth. Today is looked for only in the first entry, so this relies on the newest day
        // coming first.
        var days = store.Dailies(6);
        var text = new StringBuilder("daily challenge: today ");
        text.Append(days.Count > 0 && days[0].Day == today ? $"best {days[0].BestRuns} ({days[0].Innings} innings)" : "not played");
        var past = days.Where(d => d.Day != today).Take(5).ToList();
        if (past.Count > 0) text.Append("  ·  past days: ").AppendJoin(",  ", past.Select(d => string.Create(CultureInfo.InvariantCulture, $"{d.Day:MM-dd} {d.BestRuns}")));
        return text.ToString();
    }

    /// <summary>One bar an innings, oldest on the left, as tall as its runs against the highest of them.</summary>
    private static void Chart(SceneBuilder b, SceneObject panel, IReadOnlyList<int> runs)
    {
        b.Create("Txt_My_Chart", -8.0f, -2.45f, -0.1f, panel).Label($"the last {runs.Count} innings, runs", 0.22f, Faint, TextAlign.Left);
        b.Create("My_Chart_Base", 0, ChartBase - 0.02f, -0.1f, panel).Sprite("White", 15.4f, 0.03f, Faint);
        int most = runs.Count == 0 ? 1 : Math.Max(1, runs.Max());
        for (int i = 0; i < runs.Count; i++)
        {
            float height = Math.Max(0.03f, ChartHeight * runs[i] / most);
            b.Create("My_Bar_" + (i + 1), ChartLeft + i * BarStep + BarStep / 2, ChartBase + height / 2, -0.12f, panel)
                .Sprite("White", BarStep * 0.7f, height, runs[i] == most ? Gold : Rgba.FromHex(0x5DADE2));
        }
        if (runs.Count > 0) b.Create("Txt_My_Chart_Most", ChartLeft + runs.Count * BarStep + 0.2f, ChartBase + ChartHeight, -0.1f, panel)
            .Label(NumberText.Of(most), 0.22f, Gold, TextAlign.Left);
    }

    /// <summary>In place of Tavrin's career panel.</summary>
    public void ShowMine()
    {
        // "Panel_1" has to leave the shown position, or the next Update would find it there and
        // hide this panel again.
        Require("Panel_1").Position = WOFScreen.PanelHidden;
        Owner.Position = WOFScreen.PanelShown;
    }

    public void ShowTavrin()
    {
        Owner.Position = WOFScreen.PanelHidden;
        Require("Panel_1").Position = WOFScreen.PanelShown;
    }

    /// <summary>A tab chosen shows its own panel: this one makes way.</summary>
    protected override void Update()
    {
        // Exact equality works because the panels are moved by assigning these same WOFScreen
        // values; a panel placed even slightly off would not count as shown.
        if (Owner.Position != WOFScreen.PanelShown) return;
        for (int i = 1; i <= WOFScreen.Tabs; i++)
            if (Find("Panel_" + i) is { } tab && tab.Position == WOFScreen.PanelShown) Owner.Position = WOFScreen.PanelHidden;
    }
}
