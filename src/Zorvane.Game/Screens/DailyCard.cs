using System.Globalization;
using Zorvane.Engine;
using Zorvane.Game.Replays;
using Zorvane.Match;

namespace Zorvane.Game.Screens;

/// <summary>
/// The daily challenge's card on the hub: a Classic innings on the UTC day's seed, the same for
/// every player, with the day's best so far. Back at the hub, the daily challenge is over: the
/// next Classic innings draws a seed of its own again.
/// </summary>
public sealed class DailyCard : GameScript
{
    public const string Name = "Btn_Daily";

    /// <summary>The UTC day whose challenge is played now.</summary>
    public static DateOnly Today => DateOnly.FromDateTime(DateTime.UtcNow);

    /// <summary>The hub was reached from the day's innings.</summary>
    public bool JustPlayed { get; private set; }

    protected override void Awake()
    {
        JustPlayed = Innings.Daily is not null;
        Innings.Daily = null;
        var today = Today;
        Find("Txt_Daily_Date")?.Get<TextLabel>()?.Set(today.ToString("dd MMM", CultureInfo.InvariantCulture).ToUpperInvariant());
        string best = InningsStore.Of(Runtime)?.Best(GameMode.Classic, 1, today) is [var top, ..] ? $"today's best {top.Result.Runs}" : "not played today";
        Find("Txt_Daily_Best")?.Get<TextLabel>()?.Set(best);
    }

    /// <summary>Today's innings: Classic, on the day's seed, through the hub's own way into a match.</summary>
    public void Play()
    {
        Innings.Daily = Today;
        Find("UICamera")?.SendMessage(nameof(ModeSelectScreen.ShowInGame), (int)GameMode.Classic);
    }
}
