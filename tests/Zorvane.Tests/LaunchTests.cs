/*
 * Follows the game from its launch through the splash to the intro and on to the mode select
 * screen. The splash tests start on a prepared preferences file, hold Delete for a shorter or
 * longer time, and check both the question on screen and the stored progress before and after the
 * answer. The intro tests record the messages sent to the persistent objects and move the clock
 * around the moment from which a tap is accepted.
 */
using Zorvane.Engine;
using Zorvane.Game.Rules;
using Zorvane.Game.Scenes;
using Zorvane.Game.Screens;

namespace Zorvane.Tests;

public class LaunchTests
{
    /// <summary>
    /// Three keys, which is the number of preferences expected when the progress is kept.
    /// </summary>
    private static readonly string Progress = "{\"ZRV_TotalClassicScore\": 420, \"ZRV_TotalWCWon\": 2, \"ZRV_IsSoundEnabled\": 1}";

    /// <summary>
    /// The file is in place before the game starts, so its values are read as progress from an
    /// earlier run.
    /// </summary>
    private static Harness Splash() => new(scene: null, prepare: dir => File.WriteAllText(Path.Combine(dir, "preferences.json"), Progress));

    /// <summary>The question is on screen: its panel is in front, not parked beyond the far plane.</summary>
    private static bool Asking(Harness h) => h.Obj("Panel_ClearData").Position.Z <= 0;

    private static void HoldDelete(Harness h, float seconds)
    {
        h.Runtime.Input.KeyDown(SplashScreen.ClearDataKey);
        h.Seconds(seconds);
        h.Runtime.Input.KeyUp(SplashScreen.ClearDataKey);
        h.Frames(1);
    }

    [Fact]
    public void Asked_to_start_on_the_splash_the_game_makes_its_persistent_objects_once()
    {
        using var h = new Harness(scene: SceneNames.Splash);
        h.Frames(2);

        Assert.Equal(SceneNames.Splash, h.Runtime.SceneName);
        // Single fails on none as well as on two, so a splash that made its objects a second time
        // would show here.
        Assert.Single(h.Runtime.Objects, o => o.Name == "PersistantObject");
        Assert.Single(h.Runtime.Objects, o => o.Name == "BackKey");
    }

    [Fact]
    public void A_short_press_of_Delete_erases_nothing_and_the_splash_goes_on_at_five_seconds()
    {
        using var h = Splash();
        HoldDelete(h, 1.5f);
        Assert.False(Asking(h));
        // About 1.5 of the five seconds have gone, so a limit of 4 covers the rest but no
        // restarted wait.
        h.Until(() => h.Runtime.SceneName == SceneNames.Quotes, 4);
        Assert.Equal(420, h.GameConstants.TotalClassicScore);
    }

    [Theory]
    [InlineData("N", false)]
    [InlineData("Escape", false)]
    [InlineData("Enter", false)]     // the ring starts on KEEP
    [InlineData("Btn_ClearData_No", false)]
    [InlineData("Y", true)]
    [InlineData("Btn_ClearData_Yes", true)]
    public void Holding_Delete_asks_first_and_the_splash_waits_for_the_answer(string answer, bool erased)
    {
        using var h = Splash();
        HoldDelete(h, SplashScreen.ClearDataHoldSeconds + 0.1f);
        Assert.True(Asking(h));
        // Eight seconds go well past the five after which the splash would otherwise move on.
        h.Seconds(8);
        Assert.Equal(SceneNames.Splash, h.Runtime.SceneName);
        Assert.Equal(420, h.GameConstants.TotalClassicScore);

        if (answer.StartsWith("Btn_")) h.Tap(answer);
        else h.Key(answer);

        Assert.False(Asking(h));
        Assert.Equal(erased ? 0 : 420, h.GameConstants.TotalClassicScore);
        Assert.Equal(erased ? 0 : 2, h.GameConstants.TotalWCWon);
        // The stored 1 reads as sound off, so kept progress gives false; once the key is erased
        // the flag falls back to true.
        Assert.Equal(erased, h.GameConstants.IsSoundEnabled);
        Assert.Equal(erased ? 0 : 3, h.Runtime.Prefs.All.Count);
        // The erasure is said on screen before the splash moves on.
        if (erased) Assert.Equal("all progress and settings erased", h.Text("Txt_ClearData_Hint"));
        // The splash's own time ran out during the question, so a refusal lets it go on almost at
        // once, while an erasure first holds it for the notice.
        h.Until(() => h.Runtime.SceneName == SceneNames.Quotes, erased ? SplashScreen.ErasedNoticeSeconds + 0.2f : 0.2f);
    }

    [Fact]
    public void The_erasure_is_on_disk_at_once()
    {
        using var h = Splash();
        h.Obj("UICamera").Require<SplashScreen>().ClearData();
        // The second game opens the same folder while the first still runs, so the erasure cannot
        // have waited for a save on closing.
        using var again = new Harness(scene: null, dataDir: h.DataDir);
        Assert.Empty(again.Runtime.Prefs.All);
        Assert.True(h.GameConstants.IsSoundEnabled);
    }

    [Fact]
    public void The_intro_asks_for_its_banner_chant_and_music_and_logs_itself_on_its_first_frame()
    {
        using var h = new Harness(scene: SceneNames.ModeSelect);
        h.Frames(1);
        // Attached only after the first scene has had its frame, so the list holds the intro's
        // messages; they are compared in full and in order.
        var calls = MessageRecorder.Attach(h.Runtime);
        h.Runtime.LoadScene(SceneNames.Intro);
        h.Frames(1);
        Assert.Equal(
        [
            "PersistantObject ShowHideBanner True", "PersistantObject ShowHideNativeBanner False", "AudioManager PlayClip TavrinTavrin",
            "BGMusic PlayClip BG_Intro", "PersistantObject GALogScreen ZRV_INTRO",
        ], calls);
        Assert.Equal("BG_Intro", h.Obj("BGMusic").Require<AudioSource>().Clip);
    }

    [Fact]
    public void The_intro_is_left_only_once_its_background_is_activated()
    {
        using var h = new Harness(scene: SceneNames.Intro);
        h.Frames(1);
        // Both ways of pressing the background come too early here, and neither may leave the
        // scene or be remembered for later.
        h.Tap("BG");
        h.Key("Enter");
        h.Frames(1);
        Assert.Equal(SceneNames.Intro, h.Runtime.SceneName);
        Assert.False(h.Obj("BG").Require<MessageButton>().Enabled);

        h.Seconds(IntroScene.TapAllowedAfter);
        Assert.True(h.Obj("BG").Require<MessageButton>().Enabled);
        var calls = MessageRecorder.Attach(h.Runtime);
        h.Tap("BG");
        Assert.Equal(SceneNames.ModeSelect, h.GameConstants.SceneToLoad);
        Assert.Equal("PersistantObject ShowHideBanner True", calls[0]);
        h.ArriveThroughLoading(SceneNames.ModeSelect);
    }

    [Fact]
    public void The_prompt_to_tap_fades_in_when_the_tap_is_allowed()
    {
        using var h = new Harness(scene: SceneNames.Intro);
        // Stops a tenth of a second before the tap is allowed, when the prompt must still be fully
        // transparent; 1.5 seconds more leave 1.4 for the fade.
        h.Seconds(IntroScene.TapAllowedAfter - 0.1f);
        Assert.Equal(0f, h.Obj("Txt_Tap").Require<TextLabel>().Color.A);
        h.Seconds(1.5f);
        Assert.True(h.Obj("Txt_Tap").Require<TextLabel>().Color.A >= 1f);
        Assert.True(h.Obj("Fade_In").Require<SpriteRenderer>().Color.A <= 0f);
    }
}
