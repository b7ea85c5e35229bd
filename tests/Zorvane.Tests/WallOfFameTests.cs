/*
 * Drives the wall of fame scene through a test harness and checks which tab and century list are
 * selected, how far the century list is scrolled, and how the scene is entered and left. Each test
 * builds its own Harness and runs a frame before it looks up objects or sends input. Input goes in
 * as taps, keys, wheel turns or touches, and the results are read back from caption colours and
 * object positions. AssertSelected checks the whole selection at once, while Scrolled gives the
 * list offset that the scrolling tests compare.
 */
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Game.Rules;
using Zorvane.Game.Scenes;
using Zorvane.Game.Screens;

namespace Zorvane.Tests;

public class WallOfFameTests
{
    private static Rgba Caption(Harness h, string name) => h.Obj(name).Require<TextLabel>().Color;

    /// <summary>
    /// Checks the unselected buttons, panels and lists as well as the selected ones, so two tabs
    /// lit together fail. Tabs run from 1 to 5 but a panel is expected in view for 1 to 3 alone:
    /// with tab 4 selected, all the panels would have to be hidden. The list is checked whatever
    /// the tab, because its choice is kept while another tab is open.
    /// </summary>
    private static void AssertSelected(Harness h, int tab, int list)
    {
        for (int i = 1; i <= 5; i++)
        {
            Assert.Equal(i == tab ? WOFScreen.White : WOFScreen.Grey, Caption(h, "Btn_" + i));
            Assert.Equal(i == tab && i <= 3 ? WOFScreen.PanelShown : WOFScreen.PanelHidden, h.Obj("Panel_" + i).Position);
        }
        for (int i = 1; i <= 2; i++)
        {
            Assert.Equal(i == list ? WOFScreen.White : WOFScreen.Grey, Caption(h, "Btn_Cen_" + i));
            Assert.Equal(i == list ? WOFScreen.CenturyShown : WOFScreen.CenturyHidden, h.Obj("Century_" + i).LocalPosition);
        }
    }

    /// <summary>
    /// Zero is the top of the list, and the value grows as later rows come into view.
    /// </summary>
    private static float Scrolled(Harness h) => h.Obj("Century_Content").LocalPosition.Y;

    [Fact]
    public void The_screen_opens_on_tab_1_and_the_first_century_list_with_only_their_captions_white()
    {
        using var h = new Harness(scene: SceneNames.ModeSelect);
        h.Frames(1);
        var music = h.Obj("BGMusic").Require<AudioSource>();
        music.Clip = "BG_Intro";
        music.Play();
        music.Pause();
        // The stopped clock and the paused music are set before the scene loads, so the asserts
        // below prove that opening it undoes both.
        h.Runtime.Time.TimeScale = 0;
        // Attached before the load, since the expected message is sent while the scene opens.
        var calls = MessageRecorder.Attach(h.Runtime);
        h.Runtime.LoadScene(SceneNames.WallOfFame);
        h.Frames(1);

        AssertSelected(h, 1, 1);
        Assert.Equal(1, h.Runtime.Time.TimeScale);
        Assert.False(music.IsPaused);
        Assert.Equal(SceneNames.WallOfFame, h.GameConstants.lastScreenName);
        Assert.Equal(["PersistantObject GALogScreen ZRV_WOF"], calls);
    }

    [Fact]
    public void With_the_sound_off_the_paused_music_stays_paused()
    {
        using var h = new Harness(scene: SceneNames.ModeSelect);
        h.Frames(1);
        var music = h.Obj("BGMusic").Require<AudioSource>();
        music.Clip = "BG_Intro";
        music.Play();
        music.Pause();
        // Must be set before the load, because opening the scene is what would resume the music.
        h.GameConstants.IsSoundEnabled = false;
        h.Runtime.LoadScene(SceneNames.WallOfFame);
        h.Frames(2);
        Assert.True(music.IsPaused);
    }

    [Fact]
    public void Tabs_and_century_buttons_switch_by_mouse_and_by_keys_and_keep_one_tab_and_one_list()
    {
        using var h = new Harness(scene: SceneNames.WallOfFame);
        h.Frames(1);
        h.Tap("Btn_3");
        AssertSelected(h, 3, 1);
        h.Tap("Btn_Cen_2");
        AssertSelected(h, 3, 2);
        h.Tap("Btn_2");
        AssertSelected(h, 2, 2);
        h.Key("D3");
        h.Key("Left");
        AssertSelected(h, 3, 1);
        h.Key("Right");
        AssertSelected(h, 3, 2);
        h.Key("NumPad1");
        h.Key("Left");  // the lists only answer while they are shown
        AssertSelected(h, 1, 2);
    }

    [Fact]
    public void Out_of_range_numbers_change_nothing()
    {
        using var h = new Harness(scene: SceneNames.WallOfFame);
        h.Frames(1);
        // Starts from tab 2, not the opening tab, so a bad number that reset the screen would be
        // noticed.
        h.Tap("Btn_2");
        var screen = h.Obj("UICamera");
        // Calls the handlers directly, as no button carries these numbers: 0 and 6 lie just
        // outside tabs 1 to 5, and 3 just past the two lists.
        screen.SendMessage("HandleBtns", 0);
        screen.SendMessage("HandleBtns", 6);
        screen.SendMessage("HandleCenturyBtns", 3);
        AssertSelected(h, 2, 1);
        Assert.Equal(0, h.SceneErrors);
    }

    [Fact]
    public void The_century_list_scrolls_by_wheel_drag_and_keys_within_its_ends()
    {
        using var h = new Harness(scene: SceneNames.WallOfFame);
        h.Frames(1);
        h.Tap("Btn_3");
        var view = h.Obj("Century_View");
        var centre = new Vector2(view.Position.X, view.Position.Y);
        var input = h.Runtime.Input;
        float row = WallOfFameScene.RowHeight;

        input.Wheel(centre, -1);   // towards the player: down the list
        h.Frames(1);
        Assert.Equal(3 * row, Scrolled(h), 3);
        // One notch moved three rows, so five would go fifteen rows up from row three; the offset
        // must stop at 0 instead of going negative.
        input.Wheel(centre, 5);    // back up, and no further than the top
        h.Frames(1);
        Assert.Equal(0, Scrolled(h));
        input.Wheel(centre + new Vector2(0, 4), -1);   // over the captions, not the list
        h.Frames(1);
        Assert.Equal(0, Scrolled(h));

        input.TouchDown(0, centre);
        h.Frames(1);
        input.TouchMove(0, centre + new Vector2(0, 1.5f));
        h.Frames(1);
        // The last move and the release arrive within one frame, and the final 0.5 must still
        // count. The finger rises 2.0 in all and the list follows it one to one, while the 3
        // sideways adds nothing.
        input.TouchMove(0, centre + new Vector2(3, 2.0f));
        input.TouchUp(0, centre + new Vector2(3, 2.0f));
        h.Frames(1);
        Assert.Equal(2.0f, Scrolled(h), 3);

        h.Key("Down");
        Assert.Equal(2.0f + row, Scrolled(h), 3);
        h.Key("Up");
        h.Key("Up");
        // One press down and two up leave the list a row above 2.0. This needs a row height of at
        // most 2.0, or the top would stop it first.
        Assert.Equal(2.0f - row, Scrolled(h), 3);
        // Two quick presses within a frame are two rows.
        for (int i = 0; i < 2; i++)
        {
            h.Runtime.Input.KeyDown("Down");
            h.Runtime.Input.KeyUp("Down");
        }
        h.Frames(1);
        Assert.Equal(2.0f + row, Scrolled(h), 3);
        h.Key("Up");
        Assert.Equal(2.0f, Scrolled(h), 3);

        // The end shows the last hundred at the bottom of the window, and goes no further.
        h.Key("End");
        float end = Scrolled(h);
        var last = h.Obj($"Cen_1_{WallOfFameContent.TestCenturies.Length:00}");
        float bottom = view.Position.Y - WallOfFameScene.ViewSize.Y / 2;
        // The last row must sit at least half a row above the window's lower edge, but no more
        // than a whole row, so no large gap opens beneath it.
        Assert.InRange(last.Position.Y - bottom, row / 2, row);
        h.Key("PageDown");
        Assert.Equal(end, Scrolled(h));
        h.Key("Home");
        Assert.Equal(0, Scrolled(h));
    }

    [Fact]
    public void A_century_button_or_a_tab_puts_the_list_back_at_its_start_and_the_shorter_list_ends_sooner()
    {
        using var h = new Harness(scene: SceneNames.WallOfFame);
        h.Frames(1);
        h.Tap("Btn_3");
        h.Key("End");
        float testEnd = Scrolled(h);
        Assert.True(testEnd > 0);
        h.Tap("Btn_Cen_2");
        Assert.Equal(WOFScreen.CenturyContentStart, h.Obj("Century_Content").LocalPosition);
        h.Key("End");
        float oneDayEnd = Scrolled(h);
        // Both lists share one window, so its height cancels out and the ends differ by the extra
        // rows alone.
        Assert.Equal((WallOfFameContent.TestCenturies.Length - WallOfFameContent.OneDayCenturies.Length) * WallOfFameScene.RowHeight, testEnd - oneDayEnd, 3);
        h.Tap("Btn_1");
        Assert.Equal(WOFScreen.CenturyContentStart, h.Obj("Century_Content").LocalPosition);
    }

    [Fact]
    public void The_list_does_not_move_while_its_tab_is_not_shown()
    {
        using var h = new Harness(scene: SceneNames.WallOfFame);
        h.Frames(1);
        var view = h.Obj("Century_View");
        // The wheel turn waits in the input until the End key's frames run, so both are tried
        // while tab 1 is open. The point is fixed because the hidden view's own position is
        // elsewhere.
        h.Runtime.Input.Wheel(new Vector2(0, -1.5f), -2);
        h.Key("End");
        Assert.Equal(WOFScreen.CenturyContentStart, h.Obj("Century_Content").LocalPosition);
        Assert.False(InputRouter.InView(view));
    }

    [Fact]
    public void Tab_4_opens_the_quotes_which_come_back_here_with_the_banner()
    {
        using var h = new Harness(scene: SceneNames.WallOfFame);
        h.Frames(1);
        h.Tap("Btn_3");
        h.Tap("Btn_4");
        h.Frames(1);
        Assert.Equal(SceneNames.Quotes, h.Runtime.SceneName);
        h.Seconds(50);
        h.Frames(2);
        Assert.Equal(SceneNames.WallOfFame, h.Runtime.SceneName);
        // Tab 3 was open before the quotes, so finding tab 1 shows that the return opens the
        // screen afresh.
        AssertSelected(h, 1, 1);
    }
}
