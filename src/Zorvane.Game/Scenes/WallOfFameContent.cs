/*
 * Holds the fixed text and figures the wall of fame prints. WallOfFameScene reads them through a
 * using static and turns the entries into labels by index, so the order here is the order on
 * screen. The career figures are display strings and nothing is calculated from them; only the two
 * lists of hundreds are counted, for their captions.
 */
using System.Collections.Immutable;
namespace Zorvane.Game.Scenes;

/// <summary>Tavrin Vael's career as the wall of fame shows it: the two formats, his records and every hundred.</summary>
public static class WallOfFameContent
{
    public const string FullName = "TAVRIN VAEL";
    public const string Role = "right-hand top-order bat  ·  1996 – 2013";

    /// <summary>
    /// Each row of Formats keeps its cells in this order. Career draws seven columns, so a shorter
    /// row would throw on the index and an eighth entry would not be drawn.
    /// </summary>
    public static readonly ImmutableArray<string> StatColumns = ["FORMAT", "MATCHES", "RUNS", "AVERAGE", "100s", "50s", "BEST"];

    /// <summary>
    /// The 100s cells, 24 and 19, are typed by hand, while the Centuries captions count the lists
    /// below, so adding a hundred means changing both.
    /// </summary>
    public static readonly ImmutableArray<ImmutableArray<string>> Formats =
    [
        ["TESTS", "151", "12,904", "54.22", "24", "51", "248*"],
        ["ONE-DAY", "322", "13,566", "45.84", "19", "84", "186*"],
    ];

    public static readonly ImmutableArray<string> Highlights =
    [
        "World Cup winner, 2011, and player of that final",
        "Player of the series fourteen times",
        "Captained IND in 41 Tests and 77 one-day matches",
    ];

    public static readonly ImmutableArray<string> Records =
    [
        "12,904 Test runs, the most ever made for IND",
        "24 Test hundreds, against nine different sides",
        "248* against BAN in 2004, his highest Test score",
        "186* in a one-day chase of 331 against NZL, 1999",
        "683 runs in the 2003 World Cup, a tournament record",
        "Youngest IND player to a Test hundred: 17 years, 112 days",
        "Player of the match in 62 one-day internationals",
    ];

    public static readonly ImmutableArray<string> CenturyColumns = ["#", "SCORE", "AGAINST", "YEAR"];

    /// <summary>
    /// Oldest first. The # column is the position in this list, so inserting a score renumbers
    /// those after it. The asterisk, cricket's mark for not out, is plain text here.
    /// </summary>
    public static readonly ImmutableArray<(string Score, string Against, int Year)> TestCenturies =
    [
        ("118", "ENG", 1996), ("114", "AUS", 1998), ("155*", "AUS", 1998), ("111", "RSA", 1999), ("136", "PAK", 1999),
        ("217", "NZL", 1999), ("122", "ZIM", 2000), ("126*", "SRI", 2001), ("193", "ENG", 2002), ("176", "WIN", 2002),
        ("241*", "AUS", 2004), ("248*", "BAN", 2004), ("109", "SRI", 2005), ("101", "PAK", 2006), ("154*", "AUS", 2007),
        ("160", "NZL", 2008), ("103*", "ENG", 2008), ("203", "SRI", 2009), ("146", "RSA", 2010), ("214", "AUS", 2010),
        ("191", "WIN", 2011), ("111*", "RSA", 2011), ("146", "ENG", 2012), ("129", "NZL", 2013),
    ];

    public static readonly ImmutableArray<(string Score, string Against, int Year)> OneDayCenturies =
    [
        ("110", "AUS", 1997), ("137", "SRI", 1998), ("127*", "RSA", 1998), ("143", "ZIM", 1999), ("186*", "NZL", 1999),
        ("122", "ENG", 2000), ("101", "PAK", 2001), ("152", "BAN", 2003), ("141", "WIN", 2003), ("117*", "AUS", 2004),
        ("100", "SCO", 2005), ("163*", "NZL", 2007), ("138", "SRI", 2008), ("120", "IRE", 2009), ("175", "AUS", 2009),
        ("111*", "RSA", 2010), ("119", "ENG", 2011), ("114", "AFG", 2012), ("108*", "UAE", 2013),
    ];
}
