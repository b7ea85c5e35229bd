using System.Numerics;
using Zorvane.Engine;
using Zorvane.Game.Online;
using Zorvane.Game.Replays;
using MatchGame = Zorvane.Game.Match.Game;
using ResultCard = Zorvane.Game.Match.ResultCard;
using Zorvane.Game.Rules;
using Zorvane.Game.Scenes;
using Zorvane.Game.Screens;
using Zorvane.Game.Services;
using Zorvane.Game.Services.LocalAds;
using Zorvane.Match;
using Zorvane.Match.Recordings;
using Zorvane.Match.Submissions;

namespace Zorvane.Tests;

/// <summary>Notices that come and go must not cover what the player needs at that moment.</summary>
public class LayoutTests
{
    private readonly record struct Area(string Name, Vector2 Min, Vector2 Max)
    {
        public bool Overlaps(Area o) => Min.X < o.Max.X && o.Min.X < Max.X && Min.Y < o.Max.Y && o.Min.Y < Max.Y;
    }

    /// <summary>Where an object draws: a sprite's box, a label's line (at a generous width per letter), a button's touch area.</summary>
    private static IEnumerable<Area> AreasOf(SceneObject o)
    {
        var p = new Vector2(o.Position.X, o.Position.Y);
        var s = new Vector2(MathF.Abs(o.WorldScale.X), MathF.Abs(o.WorldScale.Y));
        if (o.Get<SpriteRenderer>() is { Enabled: true } sprite) yield return Box(o.Name, p, sprite.Size * s);
        if (o.Get<TextLabel>() is { Enabled: true } label && label.Committed.Trim().Length > 0)
        {
            float width = label.Committed.Length * label.Height * 0.62f;
            float lines = label.WrapWidth > 0 ? MathF.Ceiling(width / label.WrapWidth) : 1;
            yield return Box(o.Name, p, new Vector2(lines > 1 ? label.WrapWidth : width, label.Height * lines) * s);
        }
        if (o.Get<PushButton>() is { } button) yield return Box(o.Name, p, button.Size * s);
    }

    private static Area Box(string name, Vector2 centre, Vector2 size) => new(name, centre - size / 2, centre + size / 2);

    [Theory]
    [InlineData(48)]
    [InlineData(80)]
    public void The_showing_ad_notice_and_the_achievement_pop_up_cover_nothing_on_the_game_over_panel(int gravity)
    {
        using var h = new Harness(mode: 1);
        h.StartMatch();
        h.Land(1, 0);
        h.Seconds(2.2f);    // the panel is down, the notice is up and the house-advert card is in
        h.Obj(GameServicesOverlay.Name).Require<GameServicesOverlay>().ShowUnlock("Ton Up", gravity);
        h.Frames(1);

        // The panel's captions and buttons and the house-advert card.
        var needed = h.Runtime.Objects
            .Where(o => InputRouter.InView(o) && (IsUnder(o, "Panel_Pause_GO") && (o.Get<TextLabel>() is not null || o.Get<PushButton>() is not null)
                || o.Name is "InGameAd"))
            .SelectMany(AreasOf).ToList();
        Assert.Contains(needed, a => a.Name == "Btn_Resume_Caption");
        var popUp = Assert.Single(AreasOf(h.Obj("GS_PopUp_Back")));
        Assert.DoesNotContain(needed, a => a.Overlaps(popUp));
        // The notice must also stay out from under the top banner, which would hide it.
        var notice = Assert.Single(AreasOf(h.Obj("SA_Back")));
        Assert.True(InputRouter.InView(h.Obj("SA_Back")));
        Assert.DoesNotContain(needed.Append(TopBanner), a => a.Overlaps(notice));
        Assert.True(h.GameConstants.IsGameOver);
    }

    /// <summary>The advert banner at the top centre (320 × 50 points, two layout pixels a point) takes the clicks on itself.</summary>
    private static readonly Area TopBanner = Box("top banner", new Vector2(0, 5 - 100 / 144f), new Vector2(640 / 72f, 100 / 72f));

    [Theory]
    [InlineData("03_ModeSelectScreen")]
    [InlineData("06_WOFScreen")]
    public void No_shared_button_and_no_share_notice_sits_under_the_top_banner(string scene)
    {
        using var h = new Harness(scene: scene);
        h.Frames(2);
        h.Tap("Btn_Share");
        var shared = CommonButtons.ByValue.Select(c => c.Name).Append("Btn_Exit").Append("Btn_Home").ToHashSet();
        var covered = h.Runtime.Objects
            .Where(o => InputRouter.InView(o) && (shared.Contains(o.Name) || IsUnder(o, "Panel_Share_Notice")))
            .SelectMany(AreasOf).Where(a => a.Overlaps(TopBanner)).Select(a => a.Name).Distinct();
        Assert.Empty(covered);
    }

    // the screen, when its ad cycle's first notice is up, the pop-up's gravity
    [Theory]
    [InlineData("03_ModeSelectScreen", 18.5f, 48)]
    [InlineData("03_ModeSelectScreen", 18.5f, 80)]
    [InlineData("07_VaelVideos", 17.5f, 48)]
    [InlineData("07_VaelVideos", 17.5f, 80)]
    public void The_ad_cycles_notice_meets_neither_the_achievement_pop_up_nor_the_banner_nor_the_screens_buttons(string scene, float noticeUp, int gravity)
    {
        using var h = new Harness(scene: scene);
        LoadVideos(h);
        h.Seconds(noticeUp);
        h.Obj(GameServicesOverlay.Name).Require<GameServicesOverlay>().ShowUnlock("Ton Up", gravity);
        h.Frames(1);

        Assert.True(InputRouter.InView(h.Obj("SA_Back")), "the notice is up");
        var notice = Assert.Single(AreasOf(h.Obj("SA_Back")));
        var popUp = Assert.Single(AreasOf(h.Obj("GS_PopUp_Back")));
        var needed = h.Runtime.Objects
            .Where(o => InputRouter.InView(o) && !IsPersistent(o) && !IsUnder(o, ShowingAdPanel.Name)
                && (o.Get<TextLabel>() is not null || o.Get<PushButton>() is not null))
            .SelectMany(AreasOf);
        Assert.DoesNotContain(needed.Append(popUp).Append(TopBanner), a => a.Overlaps(notice));
    }

    // scene, the wall of fame's tab to show (0: as it opens)
    [Theory]
    [InlineData("02_IntroScreen", 0)]
    [InlineData("03_ModeSelectScreen", 0)]
    [InlineData("04_InGameScreen", 0)]
    [InlineData("06_WOFScreen", 1)]
    [InlineData("06_WOFScreen", 2)]
    [InlineData("06_WOFScreen", 3)]
    [InlineData("07_VaelVideos", 0)]
    [InlineData("08_LoadingScreen", 0)]
    [InlineData("09_PluginDemo", 0)]
    public void Nothing_a_player_reads_or_presses_sits_under_the_top_banner(string scene, int tab)
    {
        using var h = new Harness(scene: scene);
        LoadVideos(h);
        h.Frames(2);
        if (scene == "04_InGameScreen") h.StartMatch();
        if (tab > 0) h.Tap("Btn_" + tab);
        h.Frames(2);

        // The labels and buttons of the scene; the persistent objects (the adverts themselves, the
        // notices that come and go) and a whole-screen button (a tap anywhere) are not the scene's.
        var covered = h.Runtime.Objects
            .Where(o => InputRouter.InView(o) && o.Get<DontDestroyThis>() is null && !IsPersistent(o)
                && (o.Get<TextLabel>() is not null || o.Get<PushButton>() is { Size.X: < 17 }))
            .SelectMany(AreasOf).Where(a => a.Overlaps(TopBanner)).Select(a => a.Name).Distinct();
        Assert.Empty(covered);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void No_section_of_the_settings_sits_under_the_top_banner(int section)
    {
        using var h = new Harness(scene: "03_ModeSelectScreen");
        h.Frames(2);
        h.Tap("Btn_Settings");
        h.Tap("Btn_Section_" + section);
        var covered = h.Runtime.Objects
            .Where(o => InputRouter.InView(o) && IsUnder(o, SettingsPanel.Name) && (o.Get<TextLabel>() is not null || o.Get<PushButton>() is { Size.X: < 17 }))
            .SelectMany(AreasOf).Where(a => a.Overlaps(TopBanner)).Select(a => a.Name).Distinct();
        Assert.Empty(covered);
    }

    /// <summary>Two pages of videos whose titles take two lines on a card.</summary>
    private static void LoadVideos(Harness h)
    {
        h.GameConstants.Vid_Length = 12;
        for (int i = 0; i < 12; i++) h.GameConstants.Vid_Title[i] = "a title long enough to take two lines on its card " + i;
        h.GameConstants.IsVidLoaded = true;
    }

    private static bool IsPersistent(SceneObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
            if (p.Get<DontDestroyThis>() is not null || p.Name == AdNetworkView.ObjectName) return true;
        return false;
    }

    private static bool IsUnder(SceneObject o, string panel)
    {
        for (var p = o.Parent; p is not null; p = p.Parent)
            if (p.Name == panel) return true;
        return false;
    }
}

/// <summary>
/// Every screen and panel as a player meets it, with the result card, the pop-ups and the notices
/// up: its texts inside the window and inside the panel each sits on, apart from each other,
/// nothing drawn over them, and its buttons inside their panels. Texts are measured with the
/// labels' font as the window lays them out.
/// </summary>
public class ScreenLayoutTests(ScreenLayoutTests.PlayedInnings played) : IClassFixture<ScreenLayoutTests.PlayedInnings>
{
    /// <summary>A data folder with an innings of each mode kept and two replay files saved, for the replays screen's rows.</summary>
    public sealed class PlayedInnings : IDisposable
    {
        public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "zorvane-layout-" + Guid.NewGuid().ToString("N"));

        public PlayedInnings()
        {
            // An innings of each mode played, then enough innings with the widest figures to fill
            // the replays screen's list of the last ones.
            foreach (int mode in new[] { 1, 2, 3 })
            {
                using var h = new Harness(mode: mode, seed: 3, dataDir: DataDir, autoPlay: true);
                h.Until(() => h.Session.Innings.Last is not null, 120, "the innings' end");
            }
            using (var log = new Log(null, debug: false))
            using (var store = InningsStore.Open(DataDir, log) ?? throw new InvalidOperationException("no innings store"))
            {
                var played = new DateTime(2027, 12, 28, 23, 59, 0, DateTimeKind.Utc);
                for (int i = 0; i < ReplaysScreen.LastShown + 2; i++)
                {
                    var mode = (GameMode)(1 + i % 3);
                    store.Add(new InningsRecording
                    {
                        RulesVersion = MatchRules.Version,
                        // Some of them assisted, whose rows and the career's line say so.
                        MatchSpeed = i % 4 == 1 ? MatchRules.SlowestSpeed : MatchRules.FullSpeed,
                        Seed = (ulong)i,
                        Mode = mode,
                        // Played on the service's tickets, as ranked innings are, so they are sent.
                        Ticket = mode == GameMode.WorldCup ? null : "ticket-" + i,
                        DailyDate = mode == GameMode.Classic && i % 2 == 0 ? new DateOnly(2027, 12, 28) : null,
                        EndFrame = SyntheticEndFrame,
                        Result = new InningsResult(Runs: 1888, Balls: 388, Fours: 188, Sixes: 188, Wickets: 9, Won: i % 2 == 0),
                    }, played.AddMinutes(-i));
                }
                // The ranked ones with the widest of what the service may have said of them.
                string[] verdicts = [InningsStates.Refused, InningsStates.Verified, InningsStates.Held, InningsStates.Suspended];
                var ranked = store.Last(ReplaysScreen.LastShown + 2).Where(i => i.Mode != GameMode.WorldCup && !i.IsAssisted).ToList();
                for (int i = 0; i < ranked.Count; i++)
                {
                    Assert.True(store.MarkSent(ranked[i].Id, "id-" + i));
                    string state = verdicts[i % verdicts.Length];
                    Assert.True(store.MarkVerdict(ranked[i].Id, new InningsAnswer("id-" + i, state, Boards.Classic, Rank: state == InningsStates.Verified ? 1_888_888 : null,
                        Reason: state == InningsStates.Verified ? null : "the innings replays to 1888 runs off 388 balls, not those recorded")));
                }
            }
            string saved = Path.Combine(DataDir, ReplaysScreen.SavedFolder);
            Directory.CreateDirectory(saved);
            File.WriteAllText(Path.Combine(saved, "zorvane-worldcup-1888-20271228-235959.zrv"), "a file in the folder");
            File.WriteAllText(Path.Combine(saved, "a-replay-shared-by-a-friend-with-a-long-name-of-its-own-and-then-some.zrv"), "another");
        }

        public void Dispose()
        {
            try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The made-up innings' end: an hour, longer than any the bot plays.</summary>
    private const int SyntheticEndFrame = 216_000;

    /// <param name="Shows">An object the state is about, in view once it is reached: a case that did not reach its state fails.</param>
    /// <param name="Settings">More of settings.json than the text size, as its keys and values after a comma.</param>
    private sealed record Screen(string Shows, string? Scene, int Mode, Action<Harness> Arrive, bool Played = false, string Settings = "");

    /// <summary>The longest title an unlock pop-up shows.</summary>
    private static readonly string LongestAchievement = AchievementTitles.All.MaxBy(a => a.Title.Length).Title;

    private static void GameOver(Harness h)
    {
        h.StartMatch();
        h.Land(1, 0);
        h.Until(() => h.GameConstants.IsGameOver, 10, "the game over");
        // The house advert's card has slid in by then (it comes 2.2 s after the end, in half a second).
        h.Seconds(3f);
    }

    /// <summary>A World Cup match's end: lost by the tenth wicket, or won by the shot that passes the target.</summary>
    private static void WorldCupOver(Harness h, bool won)
    {
        h.StartMatch();
        if (won) h.ArrangeTarget(3);
        else h.Rules.totalWickets = 9;
        h.Land(1, won ? 6 : 0);
        h.Until(() => h.GameConstants.IsGameOver, 10, "the game over");
        h.Seconds(2.5f);
    }

    /// <summary>The card's verdict at its longest: a reason cut to the most the card gives.</summary>
    private static void LongestVerdict(Harness h) =>
        h.Obj(ResultCardVerdict.Name).Require<ResultCardVerdict>().Show(VerdictText.Of(
            new OnlineVerdict(InningsStates.Refused, null, null, "the balls land on other frames or blocks than recorded"), ResultCardVerdict.ReasonLength));

    private static void Unlock(Harness h, int gravity)
    {
        h.Obj(GameServicesOverlay.Name).Require<GameServicesOverlay>().ShowUnlock(LongestAchievement, gravity);
        h.Seconds(0.5f);
    }

    private static void Tutorial(Harness h, int page)
    {
        h.Frames(30);
        for (int i = 1; i < page; i++) h.Tap("Btn_Next");
        h.Seconds(0.5f);
    }

    private static readonly Dictionary<string, Screen> Screens = new()
    {
        ["splash"] = new("Txt_Tagline", null, 1, h => h.Seconds(1.5f)),
        ["intro"] = new("Txt_Tagline", "02_IntroScreen", 1, h => h.Seconds(3.5f)),
        ["loading"] = new("Txt_Percentage", "03_ModeSelectScreen", 1, h => { h.Seconds(1); h.Tap("Btn_Mode_1"); h.Until(() => h.Runtime.SceneName == "08_LoadingScreen", 3); h.Frames(20); }),
        ["hub"] = new("Txt_Mode_1", "03_ModeSelectScreen", 1, h => h.Seconds(2)),
        ["hub with innings played"] = new("Txt_Best_Classic", "03_ModeSelectScreen", 1, h => h.Seconds(2), Played: true),
        ["World Cup panel"] = new("WC_Back", "03_ModeSelectScreen", 1, h => { h.Seconds(1); h.Tap("Btn_Mode_3"); h.Seconds(1); }),
        ["exit pop-up"] = new("Exit_Back", "03_ModeSelectScreen", 1, h => { h.Seconds(1); h.Key("Escape"); h.Seconds(1); }),
        ["settings"] = new("Settings_Back", "03_ModeSelectScreen", 1, h => { h.Seconds(1); h.Tap("Btn_Settings"); h.Seconds(1); }),
        ["settings, the keys, one waiting"] = new("Txt_Settings_Key_Keys_replay_speed", "03_ModeSelectScreen", 1, h =>
        {
            h.Seconds(1);
            h.Tap("Btn_Settings");
            h.Tap("Btn_Section_1");
            h.Tap("Settings_Key_Keys_replay_speed");
            h.Seconds(0.5f);
        }),
        ["settings, access"] = new("Txt_Reduce_Motion", "03_ModeSelectScreen", 1, h => { h.Seconds(1); h.Tap("Btn_Settings"); h.Tap("Btn_Section_2"); h.Seconds(0.5f); }),
        ["leaderboards, tab 1"] = new("GS_Board_1_Title", "03_ModeSelectScreen", 1, h => Leaderboards(h, 1), Played: true),
        ["leaderboards, tab 2"] = new("GS_Board_2_Title", "03_ModeSelectScreen", 1, h => Leaderboards(h, 2), Played: true),
        ["leaderboards, tab 3"] = new("GS_Board_3_Title", "03_ModeSelectScreen", 1, h => Leaderboards(h, 3), Played: true),
        ["achievements"] = new("GS_Row_1", "03_ModeSelectScreen", 1, h => { h.Seconds(1); h.Tap(CommonButtons.ByValue[2].Name); h.Seconds(1); }, Played: true),
        ["hub's share notice"] = new("Txt_Share_Notice", "03_ModeSelectScreen", 1, h => { h.Seconds(1); h.Tap(CommonButtons.ByValue[8].Name); h.Seconds(0.5f); }),
        ["wall of fame, tab 1"] = new("Panel_1_Back", "06_WOFScreen", 1, h => WallOfFame(h, "Btn_1"), Played: true),
        ["wall of fame, tab 2"] = new("Panel_2_Back", "06_WOFScreen", 1, h => WallOfFame(h, "Btn_2"), Played: true),
        ["wall of fame, tab 3"] = new("Panel_3_Back", "06_WOFScreen", 1, h => WallOfFame(h, "Btn_3"), Played: true),
        ["wall of fame, tab 3, second list"] = new("Century_2", "06_WOFScreen", 1, h => { WallOfFame(h, "Btn_3"); h.Tap("Btn_Cen_2"); h.Seconds(0.5f); }, Played: true),
        ["videos"] = new("VidCont_1", "07_VaelVideos", 1, h => { LongVideoTitles(h); h.Seconds(2); }),
        ["plug-in demo"] = new("Demo_Back", "09_PluginDemo", 1, h => h.Seconds(1)),
        ["hub's rate notice and its pop-up"] = new("Txt_Share_Line", "03_ModeSelectScreen", 1, h =>
        {
            h.Seconds(1);
            h.Platform.BrowserWorks = false;
            h.Tap(CommonButtons.ByValue[5].Name);
            h.Seconds(0.5f);
        }),
        ["wall of fame, my career"] = new("Panel_My", "06_WOFScreen", 1, h => WallOfFame(h, "Btn_MyCareer"), Played: true),
        ["replays with rows"] = new("Btn_Replay_Save_22", "10_Replays", 1, h => h.Seconds(1), Played: true),
        ["tutorial, page 1"] = new("Tut_Pic_1", "04_InGameScreen", 1, h => Tutorial(h, 1)),
        ["tutorial, page 2"] = new("Tut_Pic_2", "04_InGameScreen", 1, h => Tutorial(h, 2)),
        ["tutorial, page 3"] = new("Tut_Pic_3", "04_InGameScreen", 1, h => Tutorial(h, 3)),
        ["tutorial, page 4"] = new("Tut_Pic_4", "04_InGameScreen", 1, h => Tutorial(h, 4)),
        ["tutorial, page 5"] = new("Tut_Pic_5", "04_InGameScreen", 1, h => Tutorial(h, 5)),
        ["challenge's target"] = new("Txt_Tut", "04_InGameScreen", 2, h => { h.Frames(30); h.Tap("Btn_Skip"); h.Seconds(1); }),
        ["match under way"] = new("Txt_Keys", "04_InGameScreen", 1, h => { h.StartMatch(); h.Seconds(3); }),
        ["challenge under way"] = new("Txt_Keys", "04_InGameScreen", 2, h => { h.StartMatch(); h.Seconds(3); }),
        ["World Cup match under way"] = new("Txt_Keys", "04_InGameScreen", 3, h => { h.StartMatch(); h.Seconds(3); }),
        ["match under way, a sound's caption"] = new(SoundCaptions.Name + "_Text", "04_InGameScreen", 1, h =>
        {
            PlayerSettings.Of(h.Runtime).SetSoundCues(true);
            h.StartMatch();
            h.Seconds(2);
            h.ShowOnBlock(1, 2);
            h.Key("D1");
            h.Frames(1);
        }),
        ["match, the runs past fifty"] = new(MatchGame.HitsBonusLabel, "04_InGameScreen", 1, h =>
        {
            h.StartMatch();
            h.Seconds(2);
            h.Rules.totalRuns = 46;
            h.Land(1, 4);
            h.Seconds(0.5f);
        }),
        ["match under way, a pop-up at the foot"] = new("GS_PopUp_Text", "04_InGameScreen", 1, h => { h.StartMatch(); h.Seconds(2); Unlock(h, 80); }),
        ["settings over the pause panel"] = new("Txt_Erase", "04_InGameScreen", 1, h => { h.StartMatch(); h.Seconds(1); h.Key("Escape"); h.Seconds(1); h.Tap("Btn_Settings"); h.Seconds(1); }),
        ["pause panel"] = new("Txt_Pause_Msg", "04_InGameScreen", 1, h => { h.StartMatch(); h.Seconds(1); h.Key("Escape"); h.Seconds(1); }),
        ["Classic's result card"] = new("Txt_GO_Score", "04_InGameScreen", 1, GameOver),
        ["Classic's result card, assisted"] = new("Txt_GO_Boundaries", "04_InGameScreen", 1, GameOver, Settings: ", \"match_speed\": 70"),
        ["challenge's result card, assisted"] = new("Txt_GO_Boundaries", "04_InGameScreen", 2, GameOver, Settings: ", \"match_speed\": 50"),
        ["Classic's result card, a pop-up at the foot"] = new("GS_PopUp_Text", "04_InGameScreen", 1, h => { GameOver(h); Unlock(h, 80); }),
        ["Classic's result card, a pop-up at the top"] = new("GS_PopUp_Text", "04_InGameScreen", 1, h => { GameOver(h); Unlock(h, 48); }),
        ["challenge's result card, a pop-up"] = new("GS_PopUp_Text", "04_InGameScreen", 2, h => { GameOver(h); Unlock(h, 80); }),
        ["World Cup's result card, lost, a pop-up"] = new("GS_PopUp_Text", "04_InGameScreen", 3, h => { WorldCupOver(h, won: false); Unlock(h, 80); }),
        ["World Cup's result card, won, a pop-up"] = new("GS_PopUp_Text", "04_InGameScreen", 3, h => { WorldCupOver(h, won: true); Unlock(h, 80); }),
        ["Classic's result card, its verdict"] = new(ResultCardVerdict.Label, "04_InGameScreen", 1, h => { GameOver(h); LongestVerdict(h); }),
        ["challenge's result card, its verdict and the share notice"] = new("Txt_Share_Line", "04_InGameScreen", 2, h =>
        {
            GameOver(h);
            LongestVerdict(h);
            h.Tap("Btn_Share");
            h.Seconds(0.5f);
        }),
        ["result card, the share notice"] = new("Txt_Share_Line", "04_InGameScreen", 1, h => { GameOver(h); h.Tap("Btn_Share"); h.Seconds(0.5f); }),
        ["result card, the rate notice"] = new("Txt_Share_Line", "04_InGameScreen", 1, h => { GameOver(h); h.Platform.BrowserWorks = false; h.Tap("Btn_Rate_Stumpwave"); h.Seconds(0.5f); }),
    };

    /// <summary>The feed's videos, their titles long enough to take two lines on a card.</summary>
    private static void LongVideoTitles(Harness h)
    {
        h.GameConstants.Vid_Length = 12;
        for (int i = 0; i < 12; i++) h.GameConstants.Vid_Title[i] = "a title long enough to take two lines on its card, and more " + i;
        h.GameConstants.IsVidLoaded = true;
    }

    private static void Leaderboards(Harness h, int tab)
    {
        h.Seconds(1);
        h.Tap(CommonButtons.ByValue[1].Name);
        h.Frames(5);
        h.Tap("Btn_GS_Board_" + tab);
        h.Seconds(0.5f);
    }

    private static void WallOfFame(Harness h, string tab)
    {
        h.Frames(5);
        h.Tap(tab);
        h.Seconds(1);
    }

    /// <summary>Each quote of the quotes screen, once it has faded in.</summary>
    private static Dictionary<string, Screen> QuoteScreens() => Enumerable.Range(1, Quotes.QuoteTable.Length).ToDictionary(
        n => $"quotes, quote {n}",
        n => new Screen("BGMask", "05_QuotesScreen", 1, h =>
        {
            var quotes = h.Obj("UICamera").Require<Quotes>();
            h.Until(() => quotes.QuoteNo == n && quotes.posVal.Require<TextLabel>().Color.A >= 1, 60, $"quote {n} in full");
        }));

    /// <summary>A watched replay of the Classic innings played: its controls over the match, and its result card.</summary>
    private static void WatchedReplay(Harness h, bool toTheEnd, float windowScale, List<string> faults, string back = ResultCard.BackToReplays)
    {
        h.Frames(5);
        var store = InningsStore.Of(h.Runtime)!;
        var classic = store.Last(40, GameMode.Classic).Select(i => store.Recording(i.Id)).First(r => r!.EndFrame != SyntheticEndFrame)!;
        Assert.True(ReplayTheatre.Of(h.Runtime)!.Watch(classic, back));
        h.Frames(2);
        var watching = h.Session.Watching ?? throw new InvalidOperationException("no replay is being watched");
        h.Seconds(3);
        if (toTheEnd)
        {
            watching.Runtime.Require(ReplayControls.Name).SendMessage(nameof(ReplayControls.Skip));
            h.Until(() => watching.Innings.Replayed is not null, 60, "the replay's result");
            h.Seconds(2.5f);
        }
        string shows = toTheEnd ? "Txt_GO_Score" : "Btn_Replay_Pause";
        Assert.True(InputRouter.InView(watching.Runtime.Require(shows)), $"{shows} is not in view in the replay");
        if (toTheEnd) Assert.Equal(back, watching.Runtime.Require("Btn_Resume_Caption").Require<TextLabel>().Committed);
        faults.AddRange(ScreenLayout.Faults(watching.Runtime, windowScale));
    }

    /// <summary>
    /// Each screen in the window as it opens (1280 × 720) and full screen at 1920 × 1080, where
    /// glyphs are made at another size, at each of the player's text sizes.
    /// </summary>
    public static TheoryData<string, float, int> ScreenNames()
    {
        var cases = new TheoryData<string, float, int>();
        foreach (var screen in Screens.Keys.Concat(QuoteScreens().Keys).Append(ReplayWatched).Append(ReplayResult).Append(BoardReplayResult))
            foreach (float windowScale in new[] { 1f, 1.5f })
                foreach (int textSize in PlayerSettings.TextSizes)
                    cases.Add(screen, windowScale, textSize);
        return cases;
    }

    private const string ReplayWatched = "a replay watched", ReplayResult = "a replay's result card", BoardReplayResult = "a replay's result card, watched from a board";

    [Theory]
    [MemberData(nameof(ScreenNames))]
    public void Every_text_is_inside_the_window_and_its_panel_apart_from_the_others_and_uncovered(string screen, float windowScale, int textSize)
    {
        bool replay = screen is ReplayWatched or ReplayResult or BoardReplayResult;
        var (shows, scene, mode, arrive, withInnings, settings) = replay ? new Screen("Replays_Back", "10_Replays", 1, _ => { }, Played: true)
            : Screens.TryGetValue(screen, out var known) ? known : QuoteScreens()[screen];
        string? data = null;
        if (withInnings)
        {
            data = Path.Combine(Path.GetTempPath(), "zorvane-layout-" + Guid.NewGuid().ToString("N"));
            CopyFolder(played.DataDir, data);
        }
        try
        {
            using var h = new Harness(scene: scene, mode: mode, seed: 3, dataDir: data,
                prepare: dir => File.WriteAllText(Path.Combine(dir, SettingsFile.FileName), $"{{\"text_size\": {textSize}{settings}}}"));
            arrive(h);
            if (!replay) Assert.True(InputRouter.InView(h.Obj(shows)), $"{shows} is not in view: the case did not reach its state");
            var faults = new List<string>();
            if (replay) WatchedReplay(h, toTheEnd: screen != ReplayWatched, windowScale, faults, screen == BoardReplayResult ? GameServicesOverlay.BackToLeaderboards : ResultCard.BackToReplays);
            else faults.AddRange(ScreenLayout.Faults(h.Runtime, windowScale));
            Assert.True(faults.Count == 0, string.Join("\n", faults));
        }
        finally
        {
            if (data is not null) Directory.Delete(data, recursive: true);
        }
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var folder in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(folder.Replace(from, to, StringComparison.Ordinal));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            if (Path.GetFileName(file) != "zorvane.lock") File.Copy(file, file.Replace(from, to, StringComparison.Ordinal));
    }

    /// <summary>The match's key line and the board's captions are read against the ground and the board at every text size.</summary>
    [Theory]
    [InlineData(1, 100)]
    [InlineData(1, 150)]
    [InlineData(3, 125)]
    public void The_matchs_hint_and_the_boards_captions_stand_out_from_what_is_behind_them(int mode, int textSize)
    {
        using var h = new Harness(mode: mode, prepare: dir => File.WriteAllText(Path.Combine(dir, SettingsFile.FileName), $"{{\"text_size\": {textSize}}}"));
        h.StartMatch();
        h.Seconds(3);
        string[] captions = mode == 3 ? ["Txt_Keys", "Txt_Score_3_Title", "Txt_Overs_3_Title", "Txt_Opp_Score_Title"]
            : ["Txt_Keys", "Txt_Score_1_Title", "Txt_Overs_1_Title", "Txt_Fours_Title", "Txt_Sixes_Title"];
        var low = captions.Select(name => (name, ratio: ScreenLayout.WorstContrast(h.Runtime, h.Obj(name), 1f))).Where(c => c.ratio < 4.5).ToList();
        Assert.True(low.Count == 0, string.Join("\n", low.Select(c => $"{c.name}: {c.ratio:0.00} : 1")));
    }
}

/// <summary>The top banner stands over the middle of the match's heads-up strip: the message under the strip keeps clear of both, however large the text.</summary>
public class HeadsUpMessageLayoutTests
{
    /// <summary>Each mode, and Classic's daily challenge, whose message names its day, at each text size.</summary>
    public static TheoryData<int, bool, int> ModesAndSizes()
    {
        var cases = new TheoryData<int, bool, int>();
        foreach (var (mode, daily) in new[] { (1, false), (1, true), (2, false), (3, false) })
            foreach (int size in PlayerSettings.TextSizes) cases.Add(mode, daily, size);
        return cases;
    }

    [Theory, MemberData(nameof(ModesAndSizes))]
    public void The_message_under_the_strip_keeps_clear_of_the_banner_and_the_strip(int mode, bool daily, int textSize)
    {
        using var h = new Harness(scene: daily ? "03_ModeSelectScreen" : "04_InGameScreen", mode: mode, seed: 3, ads: new Zorvane.Game.Services.LocalAds.AdSettings(0, 1),
            prepare: dir => File.WriteAllText(Path.Combine(dir, SettingsFile.FileName), $"{{\"text_size\": {textSize}}}"));
        if (daily)
        {
            // The widest day's name: a day of two digits in a month of long capitals.
            h.Session.Innings.Daily = new DateOnly(2027, 12, 28);
            h.Runtime.LoadScene("04_InGameScreen");
            h.Frames(2);
        }
        h.StartMatch();
        h.Seconds(3);
        string message = mode == 3 ? "Txt_WCIG_Msg" : "Txt_ACIG_Msg";
        Assert.True(InputRouter.InView(h.Obj("Ad_Banner_1")), "no banner is up over the match");
        Assert.NotEqual(" ", h.Text(message));
        var faults = ScreenLayout.Faults(h.Runtime, 1f).Where(f => f.Contains(message, StringComparison.Ordinal)).ToList();
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        var strip = ScreenLayout.TextBox(h.Runtime, h.Obj(message), 1f);
        Assert.True(strip.Top >= StripBottom, $"{message} \"{h.Text(message)}\" reaches up to {strip.Top} px, into the strip (its foot at {StripBottom} px)");
    }

    /// <summary>The heads-up strip's foot in layout pixels: its panel is 1.3 high about y 4.35.</summary>
    private const float StripBottom = (Runtime.HalfHeight - (4.35f - 0.65f)) * Runtime.PixelsPerUnit;
}
