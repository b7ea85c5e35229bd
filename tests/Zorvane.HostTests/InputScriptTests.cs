using System.Numerics;
using Zorvane.Engine;
using Zorvane.Game.Host;

namespace Zorvane.HostTests;

public class InputScriptParsingTests
{
    [Theory]
    [InlineData("jump", 1)]
    [InlineData("wait", 1)]
    [InlineData("wait soon", 1)]
    [InlineData("wait -1", 1)]
    [InlineData("frames 2.5", 1)]
    [InlineData("tap", 1)]
    [InlineData("tap A B", 1)]
    [InlineData("touch 10", 1)]
    [InlineData("touch x 10", 1)]
    [InlineData("back now", 1)]
    [InlineData("dump", 1)]
    [InlineData("key F13", 1)]
    [InlineData("key d1", 1)]
    [InlineData("key 1", 1)]
    [InlineData("type", 1)]
    [InlineData("# setup\n\nwait 1\nkey", 4)]
    public void A_bad_line_names_its_number_and_text_and_exits_with_3(string text, int line)
    {
        var e = Assert.Throws<ScriptException>(() => InputScript.Parse(text));

        Assert.Equal(ScriptException.BadScript, e.ExitCode);
        Assert.Contains($"line {line}:", e.Message);
        // Takes the bad line back out of the text by its number, which counts from 1.
        Assert.Contains(text.Split('\n')[line - 1].Trim(), e.Message);
    }

    /// <summary>
    /// A carriage return inside a line is a control character and not a line break, so
    /// "back\rpause" is one bad line. Comments are checked as well, although they do nothing.
    /// </summary>
    [Theory]
    [InlineData("tap Btn\0Next", "tap Btn\\0Next")]
    [InlineData("wait 1\u001b[2J", "wait 1\\u001B[2J")]
    [InlineData("frames 2\a", "frames 2\\u0007")]
    [InlineData("back\rpause", "back\\rpause")]
    [InlineData("# a comment is text too \u0085", "# a comment is text too \\u0085")]
    public void A_line_with_a_control_character_is_bad_and_shown_with_it_escaped(string line, string shown)
    {
        // Good lines on both sides show that the number in the message belongs to the bad line.
        var e = Assert.Throws<ScriptException>(() => InputScript.Parse($"frames 1\n{line}\nframes 1"));

        Assert.Equal(ScriptException.BadScript, e.ExitCode);
        Assert.StartsWith($"input script line 2: \"{shown}\":", e.Message);
        // The message may be printed to a terminal, so no raw control character may be left
        // anywhere in it.
        Assert.DoesNotContain(e.Message, char.IsControl);
    }

    /// <summary>
    /// A tab is allowed between the words, unlike the other control characters.
    /// </summary>
    [Theory]
    [InlineData("key D1")]
    [InlineData("key NumPad4")]
    [InlineData("key Space")]
    [InlineData("key Enter")]
    [InlineData("key\tEscape")]
    [InlineData("key F12")]
    public void The_keys_the_game_reads_and_any_of_a_standard_keyboard_can_be_pressed(string line)
    {
        Assert.Equal(ScriptVerb.Key, Assert.Single(InputScript.Parse(line).Commands).Verb);
    }

    [Fact]
    public void Every_key_a_script_may_press_is_one_the_desktop_window_reports()
    {
        // Keys are matched by name, so a name missing from this enum could be pressed by a script
        // but never by a player at the window.
        var windowKeys = Enum.GetNames<Microsoft.Xna.Framework.Input.Keys>();
        Assert.All(KeyboardKeys.Names, name => Assert.Contains(name, windowKeys));
    }

    [Fact]
    public void Comments_and_blank_lines_are_skipped_and_waits_count_frames_at_60_a_second()
    {
        var script = InputScript.Parse("# the tutorial\n\nwait 0.5   # half a second\r\nframes 7\ntouch 640 360\ndump out/state.json\n");

        Assert.Collection(script.Commands,
            c => Assert.Equal((ScriptVerb.Wait, 30, 3), (c.Verb, c.Frames, c.Line)),
            c => Assert.Equal((ScriptVerb.Frames, 7), (c.Verb, c.Frames)),
            c => Assert.Equal((ScriptVerb.Touch, 640f, 360f), (c.Verb, c.X, c.Y)),
            c => Assert.Equal((ScriptVerb.Dump, "out/state.json"), (c.Verb, c.Argument)));
    }

    [Fact]
    public void A_missing_file_exits_with_2()
    {
        // The new Guid makes a name that does not exist.
        var e = Assert.Throws<ScriptException>(() => InputScript.Load(Path.Combine(Path.GetTempPath(), Guid.NewGuid() + ".txt")));
        Assert.Equal(ScriptException.Unreadable, e.ExitCode);
    }
}

/// <summary>Plays scripts into a small scene that records what reached it, frame by frame.</summary>
public class ScriptPlayerTests
{
    private sealed class Recorder : Script
    {
        public readonly List<string> Events = new();

        protected override void Update()
        {
            // Asks for the state of three keys in each frame, so a key held for longer than one
            // frame would show up as several "down" entries.
            foreach (var key in new[] { "Escape", "Space", "D1" })
            {
                if (Runtime.Input.IsDown(key)) Events.Add($"{Time.Frame}:{key} down");
                if (Runtime.Input.WasReleased(key)) Events.Add($"{Time.Frame}:{key} released");
            }
        }

        protected override void OnApplicationPause(bool paused) => Events.Add($"{Time.Frame}:pause {paused}");
        protected override void OnApplicationFocus(bool focused) => Events.Add($"{Time.Frame}:focus {focused}");
    }

    /// <summary>
    /// Writes to the scene's recorder under the name of its owner, so presses, keys and focus
    /// changes end up in one ordered list.
    /// </summary>
    private sealed class Pad(Recorder recorder, float size) : PushButton(size, size)
    {
        protected override void OnTouch() => recorder.Events.Add($"{Runtime.Time.Frame}:{Owner.Name} touched");
        protected override void OnRelease(bool over) => recorder.Events.Add($"{Runtime.Time.Frame}:{Owner.Name} released {over}");
    }

    private static (Runtime Runtime, Recorder Recorder) Scene()
    {
        var runtime = new Runtime();
        var recorder = new Recorder();
        // The recorder is made outside the builder, so the test can keep hold of it after the
        // scene has been loaded.
        runtime.RegisterScene("pads", b =>
        {
            b.Create("Recorder").Add(recorder);
            b.Create("Left", -4, 1, 0).Add(new Pad(recorder, 2));
            // The top-left corner of the layout is world (-HalfWidth, 5).
            b.Create("Corner", -Runtime.HalfWidth + 0.5f, 4.5f, 0).Add(new Pad(recorder, 1));
        });
        runtime.LoadSceneNow("pads");
        return (runtime, recorder);
    }

    /// <summary>
    /// Plays a whole script in a fresh scene and returns what was recorded; the runtime is handed
    /// out for checks on its frame counter.
    /// </summary>
    private static List<string> Play(string text, out Runtime runtime)
    {
        var (r, recorder) = Scene();
        runtime = r;
        new ScriptPlayer(InputScript.Parse(text), r).PlayToEnd();
        return recorder.Events;
    }

    [Fact]
    public void A_tap_presses_the_object_for_one_frame_through_the_touch_routing()
    {
        var events = Play("frames 2\ntap Left\nframes 1", out var runtime);

        // Two frames pass first, so the press falls in frame 3 and the release in frame 4; the
        // last command makes it 5.
        Assert.Equal(["3:Left touched", "4:Left released True"], events);
        Assert.Equal(5, runtime.Time.Frame);
    }

    [Fact]
    public void A_touch_lands_on_the_layout_point_with_the_origin_top_left()
    {
        // The layout's 720 pixels cover 10 world units, 72 pixels to a unit. The corner pad is one
        // unit wide, so it covers pixels 0 to 72 both ways and (20, 20) hits it, while (1260, 700)
        // is at the opposite corner, where there is no pad.
        Assert.Equal(["1:Corner touched", "2:Corner released True"], Play("touch 20 20", out _));
        Assert.Empty(Play("touch 1260 700", out _));
    }

    [Fact]
    public void Keys_and_back_go_down_for_a_frame_then_are_released()
    {
        // The release has a frame of its own, so the next command sees what the key did.
        Assert.Equal(["1:Space down", "2:Space released", "3:Escape down", "4:Escape released"], Play("key Space\nback", out _));
    }

    [Fact]
    public void Pause_and_resume_reach_the_scripts_as_the_window_losing_and_regaining_focus()
    {
        // Pause and resume take no frame of their own: the 30 frames of the wait are 1 to 30, and
        // the resume is seen in frame 31. The order of the two messages is reversed on the way
        // back.
        Assert.Equal(["1:pause True", "1:focus False", "31:focus True", "31:pause False"], Play("pause\nwait 0.5\nresume\nframes 1", out _));
    }

    [Fact]
    public void Waits_run_whole_frames_whatever_the_time_scale()
    {
        var (runtime, _) = Scene();
        runtime.Time.TimeScale = 0;
        new ScriptPlayer(InputScript.Parse("wait 2\nframes 5"), runtime).PlayToEnd();
        // 2 seconds are 120 frames, and 5 more make 125. A wait measured in scaled time would
        // never end at a scale of 0.
        Assert.Equal(125, runtime.Time.Frame);
    }

    [Fact]
    public void A_missing_object_stops_the_script_with_exit_code_3()
    {
        var (runtime, _) = Scene();
        // Parsing accepts the name, since objects are looked up only when the line is played.
        var player = new ScriptPlayer(InputScript.Parse("frames 1\ntap Nowhere"), runtime);

        var e = Assert.Throws<ScriptException>(player.PlayToEnd);
        Assert.Equal(ScriptException.BadScript, e.ExitCode);
        Assert.Contains("line 2: \"tap Nowhere\"", e.Message);
    }

    [Theory]
    [InlineData("{tmp}", "\"{tmp}\" is a folder, not a file")]
    [InlineData("{file}/state.json", "{file}")]
    public void A_dump_line_that_cannot_be_written_stops_the_script_with_exit_code_3(string path, string why)
    {
        using var dir = new TempFolder();
        string file = Path.Combine(dir.Path, "taken");
        File.WriteAllText(file, "not a folder");
        string Fill(string s) => s.Replace("{tmp}", dir.Path).Replace("{file}", file);
        var (runtime, _) = Scene();
        // The path is not tried while parsing either; the failure comes when the dump line is
        // reached, and it carries that line's number.
        var player = new ScriptPlayer(InputScript.Parse($"frames 1\ndump {Fill(path)}"), runtime);

        var e = Assert.Throws<ScriptException>(player.PlayToEnd);

        Assert.Equal(ScriptException.BadScript, e.ExitCode);
        Assert.StartsWith($"input script line 2: \"dump {Fill(path)}\": cannot write the state there: ", e.Message);
        Assert.Contains(Fill(why), e.Message);
        Assert.Equal("not a folder", File.ReadAllText(file));
    }

    [Fact]
    public void A_dump_line_writes_the_state_of_that_moment()
    {
        string file = Path.Combine(Path.GetTempPath(), $"zorvane-dump-{Guid.NewGuid():N}.json");
        try
        {
            Play($"frames 3\ndump {file}\nframes 2", out var runtime);
            using var dump = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
            // The dump shows frame 3 although the run goes on to 5, so it is written when its line
            // is reached and takes no frame itself.
            Assert.Equal(3, dump.RootElement.GetProperty("frame").GetInt32());
            Assert.Equal(5, runtime.Time.Frame);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
