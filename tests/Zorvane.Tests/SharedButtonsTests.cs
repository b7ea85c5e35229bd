/*
 * Exercises the row of buttons that the mode select scene and the wall of fame have in common:
 * links, game services lists, sound toggle and share. Most tests get a running scene from Hub, tap
 * a button by its object name or send its number to HandleButtons, and compare what the platform,
 * services, audio log and preferences recorded. The sound tests clear the audio log between steps,
 * so each assertion sees only the calls of the step before it. Sound is stored inverted:
 * preference 0 means on and 1 means off.
 */
using Zorvane.Engine;
using Zorvane.Game.Host;
using Zorvane.Game.Rules;
using Zorvane.Game.Scenes;
using Zorvane.Game.Screens;
using Zorvane.Game.Services;

namespace Zorvane.Tests;

public class SharedButtonsTests
{
    /// <summary>
    /// Opens the mode select scene and runs one frame before handing the harness over; the caller
    /// disposes it. Preferences are written in the prepare step because the scene takes its sound
    /// setting from them as it opens.
    /// </summary>
    private static Harness Hub(AudioLog? audio = null, string? prefs = null)
    {
        var h = new Harness(scene: "03_ModeSelectScreen", audio: audio,
            prepare: prefs is null ? null : dir => File.WriteAllText(Path.Combine(dir, "preferences.json"), prefs));
        h.Frames(1);
        return h;
    }

    [Theory]
    [InlineData(3, "https://www.facebook.com/zorvanegame")]
    [InlineData(4, "https://www.instagram.com/zorvanestudio")]
    [InlineData(5, "https://play.google.com/store/apps/details?id=com.zorvanestudio.zorvane")]
    [InlineData(6, "https://play.google.com/store/search?q=pub:Zorvane+Studio")]
    public void The_link_buttons_open_our_pages_and_the_store_as_web_pages(int val, string link)
    {
        using var h = Hub();
        h.Tap(CommonButtons.ByValue[val].Name);
        // Comparing the whole sequence also proves that one tap opens one page and no second one.
        Assert.Equal([link], h.Platform.OpenedLinks.Select(l => l.AbsoluteUri));
        // Only rating earns its achievement, and it does so before the store is opened.
        Assert.Equal(val == 5, h.Services.Unlocked.ContainsKey(GPGSIds.achievement_biggest_fan));
    }

    [Theory]
    [InlineData(1, "LEADERBOARDS", "ShowLB")]
    [InlineData(2, "ACHIEVEMENTS", "ShowACH")]
    public void The_list_buttons_open_the_game_services_screen_and_then_tell_the_analytics(int val, string title, string screenEvent)
    {
        using var h = Hub();
        // The callback labels an event with the state of the list at that moment, so a single
        // string such as "ShowLB after the list" proves both the event and its order.
        var events = ScreenEvents.Attach(h, () =>
            h.Obj(GameServicesOverlay.Name).Require<GameServicesOverlay>().ListRows.Count > 0 ? "after the list" : "before the list");
        h.Tap(CommonButtons.ByValue[val].Name);
        Assert.StartsWith(title, h.Text("GS_List_Title"));
        Assert.Equal([screenEvent + " after the list"], events.Events);
        // The list's close button is Escape's, before the hub's back key.
        h.Key("Escape");
        Assert.Empty(h.Obj(GameServicesOverlay.Name).Require<GameServicesOverlay>().ListRows);
        // One Escape must be used up by the list; if it also reached the hub, the exit pop-up
        // would be showing here.
        Assert.False(h.GameConstants.IsExitPopUpShown);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    [InlineData(-1)]
    public void Any_other_number_does_nothing(int val)
    {
        using var h = Hub();
        h.Frames(1);    // the picture rotation's first step
        // The analytics service starts on a worker thread: its start must not pass for the button's doing.
        var check = h.Obj("PersistantObject").Require<FirebaseManager>().Checked;
        Assert.True(SpinWait.SpinUntil(() => check.IsCompleted, TimeSpan.FromSeconds(10)), "the analytics check did not answer");
        h.Frames(1);
        var before = StateDump.ToJson(h.Runtime);
        // The number goes straight to the handler, so values outside the known range can be tried
        // without tapping a button.
        h.Obj("UICamera").SendMessage("HandleButtons", val);
        h.Frames(1);
        Assert.Empty(h.Platform.OpenedLinks);
        Assert.Null(h.GameConstants.ShareText);
        // Comparing full state dumps catches side effects that the two assertions above do not
        // name.
        Assert.Equal(Strip(before), Strip(StateDump.ToJson(h.Runtime)));
    }

    /// <summary>
    /// Removes the frame counter, which differs between two dumps taken a frame apart even when
    /// nothing else has changed.
    /// </summary>
    private static string Strip(string dump) => System.Text.RegularExpressions.Regex.Replace(dump, "\"frame\": \\d+", "");

    [Fact]
    public void The_sound_toggle_greys_the_button_pauses_the_music_and_turning_it_on_restarts_the_clip_from_the_start()
    {
        var audio = new AudioLog();
        using var h = Hub(audio);
        h.Obj("BGMusic").SendMessage("PlayClip", "BG_Intro");
        // Forgets the play call just made, so that only the toggle's own calls are compared.
        audio.Calls.Clear();

        h.Tap("Btn_Vol");
        Assert.Equal(CommonStuff.SoundOff, h.Obj("Btn_Vol").Require<SpriteRenderer>().Color);
        Assert.Equal(1, h.Pref("ZRV_IsSoundEnabled"));
        Assert.Equal(["BGMusic pause"], audio.Calls.Where(c => c.StartsWith("BGMusic")));

        // Effects stay silent now, though each request still takes its clip.
        audio.Calls.Clear();
        h.Obj("AudioManager").SendMessage("PlayClip", "BlockHit");
        // Asked for while the sound is off, this clip makes no call now but replaces BG_Intro, and
        // is the one that plays when the sound returns.
        h.Obj("BGMusic").SendMessage("PlayClip", "BG_InGame");
        Assert.Empty(audio.Calls);
        Assert.Equal("BlockHit", h.Obj("AudioManager").Require<AudioSource>().Clip);

        h.Tap("Btn_Vol");
        Assert.Equal(CommonStuff.SoundOn, h.Obj("Btn_Vol").Require<SpriteRenderer>().Color);
        Assert.Equal(0, h.Pref("ZRV_IsSoundEnabled"));
        // The entry is a play and not a resume: the clip changed while silent, and the toggle
        // starts it from the beginning.
        Assert.Equal(["BGMusic play BG_InGame"], audio.Calls.Where(c => c.StartsWith("BGMusic")));
    }

    [Fact]
    public void A_screen_with_the_shared_buttons_opens_with_the_stored_setting_and_resumes_paused_music_where_it_was()
    {
        var audio = new AudioLog();
        using var h = Hub(audio, prefs: "{\"ZRV_IsSoundEnabled\": 1}");
        Assert.Equal(CommonStuff.SoundOff, h.Obj("Btn_Vol").Require<SpriteRenderer>().Color);

        // Changes the setting without tapping the button, so the colour after the reload can only
        // come from the scene reading the setting as it opens.
        h.GameConstants.IsSoundEnabled = true;
        h.Obj("BGMusic").SendMessage("PlayClip", "BG_Intro");
        h.Obj("BGMusic").Require<AudioSource>().Pause();
        audio.Calls.Clear();
        h.Runtime.LoadSceneNow("03_ModeSelectScreen");
        h.Frames(1);
        Assert.Equal(CommonStuff.SoundOn, h.Obj("Btn_Vol").Require<SpriteRenderer>().Color);
        // Opening a scene resumes the paused clip, where the toggle would play it from the start;
        // the exact list also rules out a second call.
        Assert.Equal(["BGMusic resume"], audio.Calls);
    }

    [Fact]
    public void Share_copies_the_four_lines_says_so_and_unlocks_its_achievement()
    {
        using var h = Hub();
        h.Tap("Btn_Share");
        string[] lines = h.GameConstants.ShareText!.Split('\n');
        Assert.Equal(4, lines.Length);
        Assert.Equal("Enjoy the Game and Chase your Dreams, Dreams do come True..!!", lines[0]);
        Assert.Equal("Are you a true fan of Tavrin Vael?", lines[1]);
        Assert.Equal("Check out Zorvane", lines[2]);
        Assert.Equal("Ver 3.0 at: " + CommonStuff.ShortLink, lines[3]);
        Assert.Equal(h.GameConstants.ShareText, h.Platform.Clipboard);
        // The dump is JSON, where line breaks are escaped, so only the beginning of the first line
        // is matched.
        Assert.Contains("\"clipboard\": \"Enjoy the Game", StateDump.ToJson(h.Runtime));
        Assert.Equal(CommonStuff.Copied, h.Text("Txt_Share_Notice"));
        Assert.True(InputRouter.InView(h.Obj("Txt_Share_Notice")));
        Assert.True(h.Services.Unlocked.ContainsKey(GPGSIds.achievement_share));

        // Timeline in seconds: taps at 0 and 1.5, notice still up at 3.0, gone at 4.1. It may
        // therefore last between 1.5 and 2.6 after the second tap. Without the restart it would
        // have to outlast 3.0 from the first tap, and then a restarted one could not be gone at
        // 4.1.
        h.Seconds(1.5f);
        h.Tap("Btn_Share");     // a second share keeps the notice up for its whole time again
        h.Seconds(1.5f);
        Assert.True(InputRouter.InView(h.Obj("Txt_Share_Notice")));
        h.Seconds(1.1f);
        Assert.False(InputRouter.InView(h.Obj("Txt_Share_Notice")));
    }

    [Fact]
    public void A_clipboard_that_takes_nothing_is_reported_and_the_button_still_earns_its_achievement()
    {
        using var h = Hub();
        h.Platform.ClipboardWorks = false;
        h.Tap("Btn_Share");
        Assert.Equal(CommonStuff.NotCopied, h.Text("Txt_Share_Notice"));
        Assert.Null(h.Platform.Clipboard);
        Assert.True(h.Services.Unlocked.ContainsKey(GPGSIds.achievement_share));
        // A refused copy is an expected outcome told through the notice; it must not surface as an
        // error in the scene.
        Assert.Equal(0, h.SceneErrors);
    }
}

public class WallOfFameSharedButtonsTests
{
    [Fact]
    public void The_wall_of_fame_carries_the_shared_buttons_and_keeps_its_arrows_for_the_lists()
    {
        using var h = new Harness(scene: "06_WOFScreen");
        h.Frames(1);
        h.Tap("Btn_Vol");
        Assert.False(h.GameConstants.IsSoundEnabled);
        Assert.Equal(CommonStuff.SoundOff, h.Obj("Btn_Vol").Require<SpriteRenderer>().Color);
        h.Tap("Btn_Share");
        Assert.Equal(CommonStuff.Copied, h.Text("Txt_Share_Notice"));

        // Taps with the pointer leave no keyboard focus behind. Right must not create one, since
        // the arrows belong to the lists here, while Tab does start focus on the buttons.
        Assert.Null(h.Runtime.Input.Focus.Focused);
        h.Key("Right");
        Assert.Null(h.Runtime.Input.Focus.Focused);
        h.Key("Tab");
        Assert.NotNull(h.Runtime.Input.Focus.Focused);
    }
}
