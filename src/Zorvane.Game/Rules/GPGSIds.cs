/*
 * Holds the id strings under which the game's achievements and leaderboards are known to the game
 * services. Achievements copies the achievement ids into its ACH_ fields, and its rules decide
 * what earns each one. The strings are opaque keys that must match the console character for
 * character, and their order here means nothing because they are used by name.
 */
namespace Zorvane.Game.Rules;

/// <summary>Identifiers of our leaderboards and achievements on the game-services console.</summary>
public static class GPGSIds
{
    public const string achievement_win_100 = "CginmpvJdRfMfj_eAg";
    public const string achievement_world_champion = "CgLRjwG2Ncm-j7adAg";
    /// <summary>
    /// Earned by ten World Cups, through ACH_WinWC_10.
    /// </summary>
    public const string achievement_perfectionist = "Cg6BT1LGnhcMlpq4Ag";
    /// <summary>
    /// Despite its title this belongs to a classic score of 500, through ACH_500; the first World
    /// Cup win uses achievement_world_champion.
    /// </summary>
    public const string achievement_champion = "CgY8EXXZvKG9v3PbAg";
    public const string achievement_noob = "CgG3Dg4tiet-vFvPAg";
    public const string achievement_foursx10 = "CgPYa42-ui-u0rDbAg";
    /// <summary>
    /// A leaderboard id among the achievements: it must not go to UnlockAch, which reports
    /// achievement progress.
    /// </summary>
    public const string leaderboard_challenges = "Cg5pHMwvaeh5PirJAg";
    public const string achievement_foursx100 = "CgkHdLdEPAf6WSe0Ag";
    public const string achievement_foursx50 = "CgaVYmMqDwuszQQ7Ag";
    public const string achievement_win_250 = "CgWtxTuHrmN21r7AAg";
    public const string achievement_sixerx100 = "CgmKFlkJCEYNzpFUAg";
    /// <summary>
    /// Earned by five World Cups, the step between achievement_world_champion at one and
    /// achievement_perfectionist at ten.
    /// </summary>
    public const string achievement_best_in_world = "CgAINel4cdRGe2B4Ag";
    public const string achievement_triple_100 = "Cggy0jQGQpjrGiMcAg";
    public const string achievement_four_runs = "CgvoaKCx2liHln2NAg";
    public const string achievement_score_150 = "Cg_uu7BOCU5mIEViAg";
    public const string achievement_win_500 = "CgrubDEDMez8OuTtAg";
    public const string achievement_double_100 = "CguXNmPYSjHMgP3LAg";
    public const string achievement_biggest_fan = "Cgha-ah9z2eCHd5tAg";
    public const string achievement_sixerx10 = "Cg0FirZwKjHuuaQ8Ag";
    public const string achievement_win_50 = "CgicujLEEGXEFPAPAg";
    public const string achievement_sixerx50 = "CgsFKb7laH9dLt4BAg";
    public const string leaderboard_classic = "CgvsUpRmYfcVCoozAg";
    public const string achievement_first_win = "CgaFV1uXNr5bRzl4Ag";
    public const string achievement_win_10 = "Cg-a1uZ3-wAy-jEuAg";
    /// <summary>
    /// The highest classic threshold, 1000, through ACH_1000.
    /// </summary>
    public const string achievement_bravanto = "CgrNgjMfC-_qixSbAg";
    public const string achievement_half_century = "Cgqml8PgDqPK8CqVAg";
    public const string achievement_score_400 = "CgR3NuDoFcafq1dMAg";
    public const string achievement_century = "CgnrAsRPaT_uMIC7Ag";
    public const string achievement_share = "Cga6Q1NiWSbD4I85Ag";
    public const string achievement_sixerx25 = "CgTNIOzJU6W-wluYAg";
    public const string achievement_win_25 = "CgjmD_fnhE3FY_r1Ag";
    public const string achievement_score_25 = "CgyzSK3__zwIGza5Ag";
    public const string achievement_foursx25 = "CgDSj61UqoPM_k0VAg";
    /// <summary>
    /// The first six; the x10 to x100 ids continue the same counter.
    /// </summary>
    public const string achievement_sixer = "CgCVg2DWpjgG6zAWAg";
}
