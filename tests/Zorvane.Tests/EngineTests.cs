using System.Numerics;
using Zorvane.Engine;
using Zorvane.Game.Scenes;
using Zorvane.Game.Screens;

namespace Zorvane.Tests;

public class EngineTests
{
    private sealed class Recorder : Script
    {
        public readonly List<string> Calls = new();
        public void NoArg() => Calls.Add("none");
        public void WithInt(int v) => Calls.Add("int " + v);
        public void WithText(string s) => Calls.Add("text " + s);
        public void PlayBtnSound() => Calls.Add("sound");
        public void Switch(bool on) => Calls.Add("switch " + on);
        public int Counted(int v)
        {
            Calls.Add("counted " + v);
            return v;
        }

        public IEnumerator<Wait> Steps()
        {
            Calls.Add("step 0");
            yield return Wait.ForSeconds(1);
            Calls.Add("step 1");
            yield return Wait.NextFrame;
            Calls.Add("step 2");
        }

        public void Begin() => StartSequence(Steps());
    }

    private class Plain : Script
    {
        public readonly List<string> Calls = new();
        public virtual void Hit() => Calls.Add("plain");
    }

    private sealed class Fancy : Plain
    {
        public override void Hit() => Calls.Add("fancy");
    }

    private sealed class Mortal : Script
    {
        public int Destroyed;
        protected internal override void OnRemovedFromObject() => Destroyed++;
    }

    /// <summary>What the scripts of a frame see of the keys.</summary>
    private sealed class KeyWatcher : Script
    {
        public readonly List<string> Released = new();

        protected override void Update()
        {
            foreach (var key in new[] { "Escape", "D1" })
                if (Runtime.Input.WasReleased(key)) Released.Add(key);
        }
    }

    private static (Runtime, Recorder, Recorder) World()
    {
        var runtime = new Runtime();
        Recorder a = null!, b = null!;
        runtime.RegisterScene("s", sb =>
        {
            a = sb.Create("AudioManager").Script(new Recorder());
            b = sb.Create("Target").Script(new Recorder());
            sb.Create("Btn", 0, 0, 0).Button("Target", "WithInt", 2, 2, argument: 7);
            sb.Create("Silent", 3, 0, 0).Button("Target", "NoArg", 2, 2).Get<MessageButton>()!.IsBtnPanel = true;
            sb.Create("Hidden", -3, 0, 5).Button("Target", "NoArg", 2, 2);
            sb.Create("Cover", 3, 3, -1).Blocker(2, 2);
            sb.Create("Behind", 3, 3, 0).Button("Target", "NoArg", 2, 2);
        });
        runtime.LoadSceneNow("s");
        return (runtime, a, b);
    }

    [Fact]
    public void Messages_reach_the_method_of_that_name_and_a_handler_without_a_parameter_ignores_the_argument()
    {
        var (runtime, _, target) = World();
        var o = runtime.Require("Target");
        o.SendMessage("WithInt", 3);
        o.SendMessage("NoArg", 9);
        o.SendMessage("WithText", "hi");
        o.SendMessage("Counted", 4);
        o.SendMessage("Nobody");
        Assert.Equal(new[] { "int 3", "none", "text hi", "counted 4" }, target.Calls);
    }

    [Fact]
    public void A_message_to_an_overridden_method_runs_the_scripts_own_override()
    {
        var runtime = new Runtime();
        Fancy fancy = null!;
        runtime.RegisterScene("s", sb => fancy = sb.Create("Target").Script(new Fancy()));
        runtime.LoadSceneNow("s");
        runtime.Require("Target").SendMessage("Hit");
        Assert.Equal(new[] { "fancy" }, fancy.Calls);
    }

    [Fact]
    public void A_buttons_integer_reaches_a_switch_as_on_unless_it_is_zero()
    {
        var (runtime, _, target) = World();
        var o = runtime.Require("Target");
        o.SendMessage("Switch", 1);
        o.SendMessage("Switch", 0);
        o.SendMessage("Switch", true);
        Assert.Equal(new[] { "switch True", "switch False", "switch True" }, target.Calls);
    }

    [Fact]
    public void Destroyed_objects_tell_their_scripts_once_on_a_scene_load_and_persistent_ones_when_the_run_ends()
    {
        var runtime = new Runtime();
        Mortal scene = null!, kept = null!;
        runtime.RegisterScene("s", b =>
        {
            scene = b.Create("Scene").Script(new Mortal());
            var k = b.Create("Kept");
            kept = k.Script(new Mortal());
            runtime.KeepAcrossLoads(k);
        });
        runtime.RegisterScene("t", _ => { });
        runtime.LoadSceneNow("s");
        runtime.LoadSceneNow("t");
        runtime.LoadSceneNow("t");
        Assert.Equal((1, 0), (scene.Destroyed, kept.Destroyed));
        runtime.Dispose();
        Assert.Equal((1, 1), (scene.Destroyed, kept.Destroyed));
    }

    [Fact]
    public void A_key_capture_takes_the_keys_it_wants_before_any_script_sees_them()
    {
        var runtime = new Runtime();
        KeyWatcher watcher = null!;
        runtime.RegisterScene("s", b => watcher = b.Create("Watcher").Script(new KeyWatcher()));
        runtime.LoadSceneNow("s");
        var asked = new List<string>();
        runtime.Input.KeyCapture = key => { asked.Add(key); return key == "Escape"; };
        runtime.Input.KeyDown("Escape");
        runtime.Input.KeyUp("Escape");
        runtime.Input.KeyDown("D1");
        runtime.Input.KeyUp("D1");
        runtime.Step(1 / 60f);
        Assert.Equal(["Escape", "D1"], asked);
        Assert.Equal(["D1"], watcher.Released);
        Assert.False(runtime.Input.IsDown("Escape"));
    }

    [Fact]
    public async Task Work_posted_from_another_thread_runs_on_the_main_thread_at_the_next_frame()
    {
        var runtime = new Runtime();
        runtime.RegisterScene("s", _ => { });
        runtime.LoadSceneNow("s");
        int ranOn = -1;
        await Task.Run(() => runtime.Post(() => ranOn = Environment.CurrentManagedThreadId));
        Assert.Equal(-1, ranOn);
        runtime.Step(1 / 60f);
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
    }

    [Fact]
    public void A_button_sends_its_argument_on_release_over_it_and_sounds_on_touch_and_each_crossing()
    {
        var (runtime, sound, target) = World();
        var input = runtime.Input;
        input.TouchDown(0, Vector2.Zero);
        input.TouchMove(0, new Vector2(5, 0));   // off
        input.TouchMove(0, new Vector2(0.5f, 0)); // back on
        runtime.Step(1 / 60f);
        runtime.Require("Btn").Require<MessageButton>().Argument = 8;
        input.TouchUp(0, Vector2.Zero);
        runtime.Step(1 / 60f);
        Assert.Equal(new[] { "sound", "sound", "sound" }, sound.Calls);
        Assert.Equal(new[] { "int 8" }, target.Calls);

        input.Tap(0, new Vector2(5.5f, 5.5f));    // nothing there
        input.TouchDown(0, Vector2.Zero);
        input.TouchUp(0, new Vector2(6, -4));     // released elsewhere
        input.Tap(0, new Vector2(3, 0));          // silent button
        input.Tap(0, new Vector2(-3, 0));         // beyond the far plane
        input.Tap(0, new Vector2(3, 3));          // behind a blocker
        runtime.Step(1 / 60f);
        runtime.Require("Btn").Require<MessageButton>().Enabled = false;
        input.Tap(0, Vector2.Zero);               // switched off
        runtime.Step(1 / 60f);
        Assert.Equal(new[] { "int 8", "none" }, target.Calls);
        Assert.Equal(4, sound.Calls.Count);
    }

    [Fact]
    public void Sequences_wait_in_scaled_time_and_stand_still_at_time_scale_zero()
    {
        var (runtime, _, target) = World();
        target.Begin();
        Assert.Equal(new[] { "step 0" }, target.Calls);
        runtime.Time.TimeScale = 0;
        for (int i = 0; i < 120; i++) runtime.Step(1 / 60f);
        Assert.Single(target.Calls);
        runtime.Time.TimeScale = 1;
        for (int i = 0; i < 60; i++) runtime.Step(1 / 60f);
        Assert.Equal(new[] { "step 0", "step 1" }, target.Calls);
        runtime.Step(1 / 60f);
        Assert.Equal(3, target.Calls.Count);
    }

    [Theory]
    [InlineData(100, 60)]
    [InlineData(70, 86)]
    [InlineData(50, 120)]
    public void Under_a_pace_a_second_of_scaled_time_takes_100_over_the_pace_times_its_frames_until_the_next_scene(int pace, int frames)
    {
        var (runtime, _, target) = World();
        runtime.Time.Pace = pace;
        target.Begin();
        int taken = 0;
        while (target.Calls.Count < 2) { runtime.Step(1 / 60f); taken++; }
        Assert.Equal(frames, taken);
        runtime.RegisterScene("t", sb => sb.Create("Other"));
        runtime.LoadScene("t");
        runtime.Step(1 / 60f);
        Assert.Equal((100, 1 / 60f), (runtime.Time.Pace, runtime.Time.DeltaTime));
    }

    [Fact]
    public void A_scene_load_ends_the_old_scenes_sequences_and_keeps_persistent_objects()
    {
        var (runtime, sound, target) = World();
        runtime.KeepAcrossLoads(runtime.Require("AudioManager"));
        target.Begin();
        runtime.RegisterScene("t", sb => sb.Create("Other"));
        runtime.LoadScene("t");
        for (int i = 0; i < 120; i++) runtime.Step(1 / 60f);
        Assert.Single(target.Calls);
        Assert.Null(runtime.Find("Target"));
        Assert.NotNull(runtime.Find("AudioManager"));
        Assert.NotNull(runtime.Find("Other"));
        runtime.LoadScene("no such scene");
        runtime.Step(1 / 60f);
        Assert.Equal("t", runtime.SceneName);
    }

    [Fact]
    public void Links_other_than_http_and_https_and_links_with_a_user_name_or_password_are_refused()
    {
        var platform = new HeadlessPlatform();
        using var runtime = new Runtime(new RuntimeOptions { Platform = platform });
        string?[] refused = ["file:///etc/passwd", "javascript:alert(1)", "market://details?id=x", "not a link", "", null, "/relative/path", "ftp://host/x",
            "https://user:secret@zorvane.example.com/", "http://bank.example.com@elsewhere.example/login", "https://:pw@zorvane.example.com/"];
        foreach (var link in refused) Assert.False(runtime.OpenLink(link));
        Assert.True(runtime.OpenLink("https://zorvane.example.com/a b?c=1;rm -rf"));
        Assert.Single(platform.OpenedLinks);
    }
}
