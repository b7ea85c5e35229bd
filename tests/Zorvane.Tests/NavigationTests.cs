/*
 * Checks which scene follows which, using a table of edges that each hold a starting scene, an
 * optional setup, a player action and the expected destination. One theory opens the start, runs
 * the setup and the action, and records every scene passed, so a wrong detour fails as well as a
 * wrong end. The other tests cover the back key, the loading screen and the cases where a move is
 * refused. Opening and KeepVideoGallery must run before an edge is walked, because the splash
 * opens by itself and the video gallery may first need registering.
 */
using Zorvane.Engine;
using Zorvane.Game.Rules;
using Zorvane.Game.Scenes;

namespace Zorvane.Tests;

/// <summary>Every edge of the scene graph, walked the way a player takes it, and the back key on every screen.</summary>
public class NavigationTests
{
    /// <summary>
    /// Short names for the scene constants, so that an edge reads as one line. Being constants,
    /// they can also be used in the InlineData attributes and the switch pattern below.
    /// </summary>
    private const string Splash = SceneNames.Splash, Intro = SceneNames.Intro, Hub = SceneNames.ModeSelect, Match = SceneNames.InGame,
        Quotes = SceneNames.Quotes, Fame = SceneNames.WallOfFame, Videos = SceneNames.Videos, Loading = SceneNames.Loading;

    /// <summary>One edge: where it starts, what is true before, what the player does, where it leads and how.</summary>
    private sealed record Edge(string From, Action<Harness> Trigger, string To, bool ThroughLoading, Action<Harness>? Before = null);

    /// <summary>
    /// The key is the name of the test case and the only thing the theory receives. ThroughLoading
    /// tells whether the loading screen must appear on the way, and Before sets what the scene
    /// needs once it is open, such as a loaded video list.
    /// </summary>
    private static readonly Dictionary<string, Edge> Edges = new()
    {
        ["splash after five seconds"] = new(Splash, h => h.Seconds(5), Quotes, false),
        ["quotes played to the end"] = new(Quotes, h => h.Seconds(50), Intro, false),
        ["quotes cut short by the back key"] = new(Quotes, h => Back(h), Intro, false),
        ["quotes cut short by a tap"] = new(Quotes, h => h.Tap("BG"), Intro, false),
        ["quotes cut short by a key"] = new(Quotes, h => h.Key("Space"), Intro, false),
        ["quotes opened from the wall of fame go back there"] = new(Quotes, h => h.Seconds(50), Fame, false,
            h => h.GameConstants.lastScreenName = Fame),
        ["intro background tapped"] = new(Intro, h => { h.Seconds(IntroScene.TapAllowedAfter); h.Tap("BG"); }, Hub, true),
        ["intro left by Enter"] = new(Intro, h => { h.Seconds(IntroScene.TapAllowedAfter); h.Key("Enter"); }, Hub, true),
        ["hub mode card"] = new(Hub, h => h.Tap("Btn_Mode_1"), Match, true),
        ["hub wall-of-fame button"] = new(Hub, h => Screen(h, "ShowWOF"), Fame, true),
        ["hub video button with the video list loaded"] = new(Hub, h => Screen(h, "ShowVaelVid"), Videos, true, h => h.GameConstants.IsVidLoaded = true),
        ["hub picture with only the video list loaded"] = new(Hub, h => Screen(h, "OpenGame"), Videos, true, h => h.GameConstants.IsVidLoaded = true),
        ["match restart"] = new(Match, h => { Pause(h); h.Tap("Btn_Restart"); }, Match, true),
        ["match menu button"] = new(Match, h => { Pause(h); h.Tap("Btn_Home"); }, Hub, true),
        ["match wall-of-fame button"] = new(Match, h => { Pause(h); h.Tap("Btn_WOF"); }, Fame, true),
        ["match over, back key"] = new(Match, h => { h.StartMatch(); h.Land(1, 0); Back(h); }, Hub, true),
        ["wall of fame tab 4"] = new(Fame, h => h.Tap("Btn_4"), Quotes, false),
        ["wall of fame tab 5, online with the video list"] = new(Fame, h => h.Tap("Btn_5"), Videos, false,
            h => { h.Platform.NetworkAvailable = true; h.GameConstants.IsVidLoaded = true; }),
        ["wall of fame home button"] = new(Fame, h => h.Tap("Btn_Home"), Hub, false),
        ["wall of fame back key"] = new(Fame, h => Back(h), Hub, false),
        ["video gallery back key"] = new(Videos, h => Back(h), Fame, false),
        ["loading screen opens the scene asked for"] = new(Loading, h => { }, Fame, false, h => h.GameConstants.SceneToLoad = Fame),
    };

    /// <summary>
    /// Taken from the table's keys, so a new entry in Edges becomes a test case without further
    /// changes.
    /// </summary>
    public static TheoryData<string> EdgeNames() => new(Edges.Keys);

    [Theory]
    [MemberData(nameof(EdgeNames))]
    public void Every_edge_of_the_scene_graph_leads_where_it_should(string name)
    {
        var edge = Edges[name];
        // Order matters from here on: the gallery must be registered before any edge can lead to
        // it, the scene gets its first frame, and only then does Before set its flags, so that
        // starting the scene cannot overwrite them.
        using var h = new Harness(scene: Opening(edge.From));
        KeepVideoGallery(h, edge.From);
        h.Frames(1);
        edge.Before?.Invoke(h);
        Assert.Equal(edge.From, h.Runtime.SceneName);

        var passed = new List<string>();
        void Note()
        {
            // Adds a scene only when it changes. The first entry must differ from the start, and
            // later ones from the entry before. A restart, which leads from the match back to the
            // match, is thus recorded as the loading screen and then the match.
            if (h.Runtime.SceneName is { } now && (passed.Count == 0 ? now != edge.From : passed[^1] != now)) passed.Add(now);
        }
        edge.Trigger(h);
        // Needed before the loop because the action itself may run many frames, such as the 50
        // seconds of quotes, and already have arrived.
        Note();
        // Stops on arrival or after 180 frames. An edge that never arrives does not hang; it fails
        // on the recorded path below.
        for (int i = 0; i < 180 && (passed.Count == 0 || passed[^1] != edge.To); i++)
        {
            h.Frames(1);
            Note();
        }

        // Compares the whole path: a direct edge fails if the loading screen shows up, and an edge
        // through loading fails if it is skipped.
        Assert.Equal(edge.ThroughLoading ? [Loading, edge.To] : [edge.To], passed);
    }

    [Theory]
    [InlineData(Splash, Splash)]
    [InlineData(Intro, Intro)]
    [InlineData(Quotes, Intro)]
    [InlineData(Fame, Hub)]
    [InlineData(Videos, Fame)]
    public void The_back_key_leaves_the_quotes_the_wall_of_fame_and_the_gallery_directly_and_does_nothing_on_the_splash_and_intro(string scene, string after)
    {
        // Only one frame is run after the key, so these moves have to be direct, without a loading
        // screen in between.
        using var h = new Harness(scene: Opening(scene));
        KeepVideoGallery(h, scene);
        h.Frames(1);
        Back(h);
        h.Frames(1);
        Assert.Equal(after, h.Runtime.SceneName);
    }

    [Fact]
    public void The_back_key_on_the_loading_screen_neither_leaves_early_nor_changes_where_it_goes()
    {
        using var h = new Harness(scene: Loading);
        // The destination is set before the first frame of the loading screen. The key is pressed
        // while it is still running, and the destination is checked again after it ends.
        h.GameConstants.SceneToLoad = Fame;
        h.Frames(2);
        Back(h);
        Assert.Equal(Loading, h.Runtime.SceneName);
        h.Until(() => h.Runtime.SceneName != Loading, 2);
        Assert.Equal(Fame, h.Runtime.SceneName);
    }

    [Fact]
    public void The_loading_bar_runs_from_0_to_100_and_hands_over_within_a_second()
    {
        using var h = new Harness(scene: Loading);
        h.GameConstants.SceneToLoad = Hub;
        var seen = new HashSet<string>();
        int frames = 0;
        while (h.Runtime.SceneName == Loading && frames < 300)
        {
            // The text is read before the frame is run, so that the opening 0 % is caught. The
            // limit of 300 frames ends the loop if the scene never changes.
            seen.Add(h.Text("Txt_Percentage"));
            h.Frames(1);
            frames++;
        }
        Assert.Equal(Hub, h.Runtime.SceneName);
        Assert.True(frames <= 60, $"the loading screen took {frames} frames");
        Assert.Contains("Loading... 0 %", seen);
        Assert.Contains("Loading... 100 %", seen);
    }

    [Fact]
    public void Tab_5_leaves_the_player_on_tab_1_when_offline_or_while_no_video_list_is_loaded()
    {
        // The three combinations in which the gallery may not open. With both conditions true it
        // does, which the edge table covers.
        foreach (var (online, loaded) in new[] { (false, true), (true, false), (false, false) })
        {
            using var h = new Harness(scene: Fame);
            KeepVideoGallery(h, Fame);
            h.Platform.NetworkAvailable = online;
            h.GameConstants.IsVidLoaded = loaded;
            h.Frames(1);
            // Tab 2 is opened first, so the checks below can tell a return to tab 1 from a tap
            // that did nothing: Panel_1 must be back in front and Panel_2 moved away.
            h.Tap("Btn_2");
            h.Tap("Btn_5");
            h.Frames(3);
            Assert.Equal(Fame, h.Runtime.SceneName);
            Assert.Equal(new(0, 0, -1.5f), h.Obj("Panel_1").Position);
            Assert.Equal(new(0, 0, 5), h.Obj("Panel_2").Position);
        }
    }

    [Fact]
    public void The_hub_video_button_does_nothing_while_no_video_list_is_loaded()
    {
        using var h = new Harness(scene: Hub);
        h.Frames(1);
        Screen(h, "ShowVaelVid");
        h.Frames(3);
        Assert.Equal(Hub, h.Runtime.SceneName);
    }

    [Fact]
    public void Once_the_wall_of_fame_was_open_the_quotes_always_return_there_and_before_that_they_lead_to_the_intro()
    {
        using var h = new Harness(scene: null);
        // Nothing is loaded by hand here. The splash moves on by itself after five seconds, which
        // the limit of 6 allows for.
        h.Until(() => h.Runtime.SceneName == Quotes, 6);
        Back(h);
        h.Until(() => h.Runtime.SceneName == Intro, 1);

        h.GameConstants.SceneToLoad = Fame;
        h.Runtime.LoadScene(Loading);
        h.Until(() => h.Runtime.SceneName == Fame, 3);
        // The second visit shows that the way back to the wall of fame is not used up by the first
        // return.
        for (int visit = 0; visit < 2; visit++)
        {
            h.Tap("Btn_4");
            h.Until(() => h.Runtime.SceneName == Quotes, 1);
            Back(h);
            h.Until(() => h.Runtime.SceneName == Fame, 1);
        }
    }

    /// <summary>The splash opens by itself; the gallery is loaded once its stand-in is registered.</summary>
    private static string? Opening(string scene) => scene switch { Splash => null, Videos => Hub, _ => scene };

    /// <summary>The gallery is another screen's; a stand-in with a controller keeps its edges walkable until it is in the build.</summary>
    private static void KeepVideoGallery(Harness h, string from)
    {
        if (!h.Runtime.HasScene(Videos)) h.Runtime.RegisterScene(Videos, b => b.Create("UICamera"));
        if (from == Videos) h.Runtime.LoadSceneNow(Videos);
    }

    /// <summary>
    /// Calls the controller's method by name instead of tapping a button, so these edges test where
    /// the action leads and not the button's position.
    /// </summary>
    private static void Screen(Harness h, string message) => h.Obj("UICamera").SendMessage(message);

    /// <summary>
    /// Starts the match and pauses it with the back key, then waits 40 frames for the panel to
    /// slide in, because its buttons are tapped next and must be in place.
    /// </summary>
    private static void Pause(Harness h)
    {
        h.StartMatch();
        Back(h);
        h.Frames(40);
    }

    private static void Back(Harness h) => h.Key(InputRouter.BackKey);

    /// <summary>A screen of its own: the back key reaches its controller, and a game-services list on top is closed first.</summary>
    [Fact]
    public void A_new_screen_gets_the_back_key_through_its_controller_alone()
    {
        using var h = new Harness(scene: Hub);
        // The test keeps its own reference to the script it puts on the new screen, so the presses
        // can be read directly.
        var screen = new BackKeyCounter();
        h.Runtime.RegisterScene("10_NewScreen", b => b.Create("UICamera").Script(screen));
        h.Runtime.LoadSceneNow("10_NewScreen");
        h.Frames(1);
        Back(h);
        Assert.Equal(1, screen.Presses);
        // With the list open, the next back key closes it and the count stays at 1. The one after
        // that reaches the screen again and makes it 2.
        h.Services.ShowAchievementsUI();
        Back(h);
        Assert.Equal(1, screen.Presses);
        Back(h);
        Assert.Equal(2, screen.Presses);
    }

    /// <summary>
    /// Only counts, and leaves the scene as it is, so that several presses can be told apart on the
    /// same screen.
    /// </summary>
    private sealed class BackKeyCounter : Script, Zorvane.Game.Screens.IBackKeyHandler
    {
        public int Presses;

        public void HandleBackKey() => Presses++;
    }
}
