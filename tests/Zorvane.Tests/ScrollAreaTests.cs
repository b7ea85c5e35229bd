/*
 * Checks which touches and wheel turns a scroll area lets through, takes for itself or ignores.
 * World builds a small scene with known coordinates. The tests queue input on the runtime and call
 * Step, which delivers it, then look at the recorded button presses or at what a probe script saw
 * during its update. The last test opens the real Wall of Fame instead and reads the visibility of
 * its rows from the state dump.
 */
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Game.Scenes;

namespace Zorvane.Tests;

public class ScrollAreaTests
{
    /// <summary>
    /// Stands in the scene under the name that the buttons send their messages to. Presses are
    /// recorded with their number and the button sound is accepted without a record, so the list
    /// holds presses alone.
    /// </summary>
    private sealed class Target : Script
    {
        public readonly List<string> Calls = new();
        public void Press(int n) => Calls.Add("press " + n);
        public void PlayBtnSound() { }
    }

    /// <summary>A 4 × 2 area at the origin holding a button inside its window and one scrolled below it; another button beside it.</summary>
    private static (Runtime Runtime, ScrollArea Area, Target Target) World()
    {
        var runtime = new Runtime();
        ScrollArea area = null!;
        Target target = null!;
        // The builder runs when the scene is loaded, and only then are area and target assigned.
        // LoadSceneNow must therefore come before the return.
        runtime.RegisterScene("s", b =>
        {
            b.Create("AudioManager").Script(target = new Target());
            var view = b.Create("View", 0, 0, 0);
            // Centred on the origin, the window reaches from -2 to 2 across and from -1 to 1
            // upwards. The button at -1.5 is below it, and the one at x = 3 is beside it.
            area = view.Add(new ScrollArea(4, 2));
            var content = b.Create("Content", 0, 0, -0.1f, view);
            b.Create("Inside", 0, 0.5f, 0, content).Button("AudioManager", "Press", 1, 0.5f, 1);
            b.Create("Below", 0, -1.5f, 0, content).Button("AudioManager", "Press", 1, 0.5f, 2);
            b.Create("Beside", 3, -1.5f, 0).Button("AudioManager", "Press", 1, 0.5f, 3);
        });
        runtime.LoadSceneNow("s");
        return (runtime, area, target);
    }

    [Fact]
    public void Buttons_are_pressed_only_inside_the_window_and_the_area_takes_the_touches_around_them()
    {
        var (runtime, area, target) = World();
        var input = runtime.Input;
        input.Tap(0, new Vector2(0, 0.5f));    // inside, on the button
        input.Tap(0, new Vector2(0, -1.5f));   // the button scrolled out of the window
        input.Tap(0, new Vector2(3, -1.5f));   // a button that is in no area
        runtime.Step(1 / 60f);
        Assert.Equal(["press 1", "press 3"], target.Calls);

        // Raising the content by 1.6 moves the lower button from -1.5 to 0.1, inside the window,
        // and the upper one from 0.5 to 2.1, outside it. The same taps on the buttons now give the
        // opposite results.
        runtime.Require("Content").LocalPosition = new Vector3(0, 1.6f, -0.1f);
        input.Tap(0, new Vector2(0, 0.1f));    // scrolled up into the window
        input.Tap(0, new Vector2(0, 2.1f));    // scrolled out at the top
        runtime.Step(1 / 60f);
        Assert.Equal(["press 1", "press 3", "press 2"], target.Calls);
        Assert.False(area.IsDragging);
    }

    [Fact]
    public void A_drag_that_starts_on_the_area_is_summed_over_its_frame_even_off_the_area_and_then_cleared()
    {
        var (runtime, area, _) = World();
        // The probe sits on the same object as the area because it looks the area up on its owner.
        var probe = runtime.Require("View").Add(new DragProbe());
        var input = runtime.Input;
        // The touch starts on an empty part of the area, left of the button. The two moves, (0,
        // 0.7) and (6.5, 2.8), add up to (6.5, 3.5) within one frame, even though the second ends
        // outside the window.
        input.TouchDown(0, new Vector2(-1.5f, -0.5f));
        input.TouchMove(0, new Vector2(-1.5f, 0.2f));
        input.TouchMove(0, new Vector2(5, 3f));
        runtime.Step(1 / 60f);
        Assert.Equal(new Vector2(6.5f, 3.5f), probe.Seen);
        Assert.True(area.IsDragging);
        // The finger is still down but has not moved, so the frame's sum is zero again. Without
        // that reset, content would go on scrolling under a resting finger.
        runtime.Step(1 / 60f);
        Assert.Equal(Vector2.Zero, probe.Seen);
        // The release brings its own last movement, from 3 to 4 upwards. That frame must still
        // report it, although the drag is already over.
        input.TouchUp(0, new Vector2(5, 4f));
        runtime.Step(1 / 60f);
        Assert.Equal(new Vector2(0, 1f), probe.Seen);
        Assert.False(area.IsDragging);
    }

    [Fact]
    public void The_wheel_goes_to_the_area_under_the_pointer_only()
    {
        var (runtime, area, _) = World();
        var probe = runtime.Require("View").Add(new DragProbe());
        // The two turns over the area add up within the frame, -2 + 0.5 = -1.5. The third is at x
        // = 6, outside the window, and adds nothing.
        runtime.Input.Wheel(new Vector2(1, 0), -2);
        runtime.Input.Wheel(new Vector2(1, 0), 0.5f);
        runtime.Input.Wheel(new Vector2(6, 0), 3);   // beside the area
        runtime.Step(1 / 60f);
        Assert.Equal(-1.5f, probe.Wheel);
        runtime.Step(1 / 60f);
        Assert.Equal(0f, probe.Wheel);
        Assert.Equal(0f, area.Wheel);
    }

    [Fact]
    public void Rows_scrolled_out_of_the_window_are_not_reported_as_visible()
    {
        using var h = new Harness(scene: SceneNames.WallOfFame);
        h.Frames(1);
        h.Tap("Btn_3");
        var dump = System.Text.Json.JsonDocument.Parse(Zorvane.Game.Host.StateDump.ToJson(h.Runtime)).RootElement;
        // Single throws unless exactly one object has the name, so a renamed or missing row fails
        // the test instead of passing as hidden.
        bool Visible(string name) => dump.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("name").GetString() == name).GetProperty("visible").GetBoolean();
        Assert.True(Visible("Cen_1_01_Score"));
        // Row 8 is the last one inside the window and row 9 the first one beyond it, so these two
        // checks mark the window's lower edge.
        Assert.True(Visible("Cen_1_08_Score"));
        Assert.False(Visible("Cen_1_09_Score"));
        Assert.False(Visible("Cen_2_01_Score"));
    }

    /// <summary>Reads the area's frame input the way a scrolling script does, in its update.</summary>
    private sealed class DragProbe : Script
    {
        public Vector2 Seen;
        public float Wheel;

        /// <summary>
        /// Overwrites both fields on every update, so they tell of the latest frame only. That is
        /// what lets the tests see the sums return to zero.
        /// </summary>
        protected override void Update()
        {
            var area = Owner.Require<ScrollArea>();
            Seen = area.Dragged;
            Wheel = area.Wheel;
        }
    }
}
