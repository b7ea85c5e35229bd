/*
 * Exercises the mode-select hub as a player meets it: starting each mode, moving the focus ring by
 * keyboard and pad, the World Cup panel, the exit pop-up, the rotating picture and the stored
 * records. Tests open the hub with the Hub helper, act through taps or keys, then read the focused
 * object, the scene name or the recorded analytics events. Scene changes go through the loading
 * screen, so a test either waits for the arrival or checks the scene that is due to load.
 */
using Zorvane.Game.Screens;
using Zorvane.Engine;
using Zorvane.Game.Rules;
using Zorvane.Match;

namespace Zorvane.Tests;

public class HubTests
{
    /// <summary>
    /// Preferences are written by the harness's prepare step, which runs before the session is
    /// created, so the game finds them at launch. One frame then lets the hub set itself up.
    /// </summary>
    private static Harness Hub(string? prefs = null, int? mode = 1)
    {
        var h = new Harness(scene: "03_ModeSelectScreen", mode: mode,
            prepare: prefs is null ? null : dir => File.WriteAllText(Path.Combine(dir, "preferences.json"), prefs));
        h.Frames(1);
        return h;
    }

    /// <summary>
    /// Null when nothing holds the focus.
    /// </summary>
    private static string? Focused(Harness h) => h.Runtime.Input.Focus.Focused?.Owner.Name;

    [Fact]
    public void Enter_alone_starts_a_classic_match_and_tells_the_analytics_first()
    {
        using var h = Hub();
        // The function's result is recorded beside each event, so the entry shows which scene was
        // up when the event was sent: still the hub, before the change began.
        var events = ScreenEvents.Attach(h, () => h.Runtime.SceneName!);
        Assert.Equal("Btn_Mode_1", Focused(h));
        h.Key("Enter");
        h.ArriveThroughLoading("04_InGameScreen");
        Assert.Equal(GameMode.Classic, h.GameConstants.currMode);
        Assert.Equal(["ZRV_MODE_1 03_ModeSelectScreen"], events.Events);
    }

    [Theory]
    [InlineData("Btn_Mode_1", "Btn_Mode_1")]
    [InlineData("Btn_Mode_2", "Btn_Mode_2")]
    [InlineData("Btn_Daily", "Btn_Daily")]
    [InlineData("Btn_Mode_3", "Btn_WC_Play")]
    public void Escape_from_a_game_over_card_brings_the_ring_back_to_the_mode_just_played(string card, string ringed)
    {
        using var h = Hub();
        h.Tap(card);
        // The World Cup card only opens a panel; the match starts from the panel's own button, and
        // that is where the ring must return.
        if (card == "Btn_Mode_3") h.Tap("Btn_WC_Play");
        h.ArriveThroughLoading("04_InGameScreen");
        h.StartMatch();
        // A target of 500 is out of reach and nine wickets are down, so the single landing on 0
        // ends the innings in each of the modes tried.
        h.ArrangeTarget(500);
        h.Rules.totalWickets = 9;
        h.Land(1, 0);
        // The card slides down into place; the Escape key is pressed only once it has arrived.
        h.Until(() => h.Obj("Panel_Pause_GO").Position.Y < 0.01f, 5, "the card down");
        h.Key("Escape");
        h.ArriveThroughLoading("03_ModeSelectScreen");
        h.Frames(2);
        Assert.Equal(ringed, Focused(h));
    }

    [Fact]
    public void The_keyboard_reaches_the_world_cup_panel_and_its_match_and_the_panel_gives_the_focus_back()
    {
        using var h = Hub();
        h.Key("Right");
        h.Key("Right");
        Assert.Equal("Btn_Mode_3", Focused(h));
        h.Key("Enter");
        // The panel stays in the scene and is moved in depth: Z is -1 while open and 5 while
        // closed.
        Assert.Equal(-1, h.Obj("Panel_WC").Position.Z);
        Assert.Equal("Btn_WC_Play", Focused(h));
        h.Key("Left");
        Assert.Equal("Btn_WC_Close", Focused(h));
        h.Key("Space");
        Assert.Equal(5, h.Obj("Panel_WC").Position.Z);
        Assert.Equal("Btn_Mode_3", Focused(h));
        h.Key("Enter");
        // The first Enter opens the panel again with the ring on its play button, and this one
        // presses that button.
        h.Key("Enter");
        h.ArriveThroughLoading("04_InGameScreen");
        Assert.Equal(GameMode.WorldCup, h.GameConstants.currMode);
    }

    [Fact]
    public void The_exit_pop_up_opens_on_stay_and_quit_ends_the_game_through_the_quit_sequence()
    {
        using var h = Hub();
        h.Tap("Btn_Exit");
        Assert.True(h.GameConstants.IsExitPopUpShown);
        // The ring starts on the button that stays, so a stray Enter closes the pop-up instead of
        // quitting.
        Assert.Equal("Btn_Exit_No", Focused(h));
        h.Key("Enter");
        Assert.False(h.GameConstants.IsExitPopUpShown);
        Assert.Equal("Btn_Mode_1", Focused(h));

        h.Key("PadB");          // the pad's B is the back key on a menu
        Assert.True(h.GameConstants.IsExitPopUpShown);
        h.Key("Left");
        Assert.Equal("Btn_Exit_Yes", Focused(h));
        h.Key("PadA");
        // The quit is delayed: it is not yet requested after the key's two frames, but is a
        // quarter of a second later.
        Assert.False(h.Runtime.QuitRequested);
        h.Seconds(0.25f);
        Assert.True(h.Runtime.QuitRequested);
    }

    [Fact]
    public void The_wall_of_fame_button_goes_through_the_loading_screen()
    {
        using var h = Hub();
        var events = ScreenEvents.Attach(h);
        h.Tap("Btn_WOF");
        h.Frames(1);
        // SceneToLoad names the destination while the loading screen is the scene that is up. The
        // button sends no analytics event.
        Assert.Equal("06_WOFScreen", h.GameConstants.SceneToLoad);
        Assert.Equal("08_LoadingScreen", h.Runtime.SceneName);
        Assert.Empty(events.Events);
    }

    [Fact]
    public void The_video_button_does_nothing_and_looks_off_until_a_video_list_is_loaded()
    {
        using var h = Hub();
        h.Frames(1);
        var look = h.Obj("Btn_Videos").Require<SpriteRenderer>();
        // The colour without a list is kept for comparison once the list has loaded.
        var off = look.Color;
        h.Tap("Btn_Videos");
        Assert.Equal("03_ModeSelectScreen", h.Runtime.SceneName);
        Assert.Null(h.GameConstants.SceneToLoad);

        h.GameConstants.IsVidLoaded = true;
        // The list's arrival is not expected to show at once; the button gets five seconds to
        // change its look.
        h.Seconds(5);
        Assert.NotEqual(off, look.Color);
        h.Tap("Btn_Videos");
        h.Frames(1);
        Assert.Equal("07_VaelVideos", h.GameConstants.SceneToLoad);
        Assert.Equal("08_LoadingScreen", h.Runtime.SceneName);
    }

    private static void LoadImages(Harness h, int count)
    {
        for (int i = 0; i < count; i++)
        {
            // Two by two pixels of four bytes make 16. Each entry is an object of its own, so a
            // test can tell which one is shown.
            h.GameConstants.IMG_Stats[i] = new Image(2, 2, new byte[16]);
            h.GameConstants.IMG_Stats_Link[i] = "https://stats.example.org/" + i;
        }
        h.GameConstants.IMG_Stats_Length = count;
        h.GameConstants.IsImgStatsLoaded = true;
    }

    /// <summary>
    /// The rotation starts on the last image and counts down, wrapping from 0 to the last: four
    /// images give 3, 2, 1, 0, 3. A single image stays at 0.
    /// </summary>
    [Theory]
    [InlineData(4, new[] { 3, 2, 1, 0, 3 })]
    [InlineData(1, new[] { 0, 0, 0 })]
    public void The_picture_steps_backwards_through_the_images_every_five_seconds(int images, int[] shown)
    {
        // No scene is started, so the images are loaded before the hub first looks at them and no
        // placeholder step shifts the sequence.
        using var h = new Harness(scene: null);
        LoadImages(h, images);
        h.Runtime.LoadSceneNow("03_ModeSelectScreen");
        h.Frames(2);
        var screen = h.Obj("UICamera").Require<ModeSelectScreen>();
        var seen = new List<int>();
        for (int i = 0; i < shown.Length; i++)
        {
            seen.Add(screen.l);
            Assert.Same(h.GameConstants.IMG_Stats[screen.l], h.Obj("Stats_Image").Require<SpriteRenderer>().Texture);
            Assert.False(h.Obj("Ground").Require<SpriteRenderer>().Enabled);
            h.Seconds(5);
        }
        Assert.Equal(shown, seen);
    }

    [Fact]
    public void The_placeholder_stays_until_the_images_arrive_and_the_next_step_replaces_it()
    {
        using var h = Hub();
        h.Frames(1);
        Assert.True(h.Obj("Ground").Require<SpriteRenderer>().Enabled);
        LoadImages(h, 2);
        h.Seconds(5);
        Assert.False(h.Obj("Ground").Require<SpriteRenderer>().Enabled);
        // The index waits at 0 while nothing is loaded; the next step wraps it to the last of two
        // images, 1.
        Assert.Equal(1, h.Obj("UICamera").Require<ModeSelectScreen>().l);
    }

    [Fact]
    public void A_tap_on_the_picture_logs_the_image_first_then_opens_its_link_or_falls_back_to_the_videos()
    {
        using var h = Hub();
        var events = ScreenEvents.Attach(h, () => h.Platform.OpenedLinks.Count + " links");
        h.Tap("Stats_Image");                      // nothing loaded: only the event
        Assert.Equal("03_ModeSelectScreen", h.Runtime.SceneName);

        LoadImages(h, 3);
        // Index 1 is the second picture to come up, after 2, so one good link opens before this
        // one is refused.
        h.GameConstants.IMG_Stats_Link[1] = "file:///etc/passwd";
        h.Seconds(5);
        var screen = h.Obj("UICamera").Require<ModeSelectScreen>();
        Assert.Equal(2, screen.l);
        h.Tap("Stats_Image");
        h.Seconds(5);
        h.Tap("Stats_Image");                      // a link of the feed that is not a web address is refused
        Assert.Equal(["https://stats.example.org/2"], h.Platform.OpenedLinks.Select(l => l.AbsoluteUri));
        // The link count beside each event proves the order: the event for image 2 still sees 0
        // links, so it was sent before its link opened. The refused link is logged too, and sees
        // the one opened earlier.
        Assert.Equal(["ZRV_MS_AD_0 0 links", "ZRV_MS_AD_2 0 links", "ZRV_MS_AD_1 1 links"], events.Events);

        // With no pictures but a loaded video list, the same tap leads to the gallery.
        h.GameConstants.IsImgStatsLoaded = false;
        h.GameConstants.IsVidLoaded = true;
        h.Tap("Stats_Image");
        h.Frames(1);
        Assert.Equal("07_VaelVideos", h.GameConstants.SceneToLoad);
        Assert.Equal("08_LoadingScreen", h.Runtime.SceneName);
    }

    [Fact]
    public void The_hub_shows_the_players_own_records()
    {
        // Each stored key feeds one label; three different numbers would reveal a mix-up.
        using var h = Hub("{\"ZRV_TotalClassicScore\": 214, \"ZRV_TotalChallWon\": 12, \"ZRV_TotalWCWon\": 2}");
        Assert.Equal(("214", "12", "2"), (h.Text("Txt_Best_Classic"), h.Text("Txt_Chall_Won"), h.Text("Txt_WC_Won")));
    }
}
