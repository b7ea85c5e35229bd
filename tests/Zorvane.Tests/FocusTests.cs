using System.Numerics;
using Zorvane.Engine;
using Zorvane.Game.Scenes;
using Zorvane.Game.Screens;

namespace Zorvane.Tests;

/// <summary>The keyboard and gamepad focus, on a small board of buttons with a pop-up panel over it.</summary>
public class FocusTests
{
    private sealed class Recorder : Script
    {
        public readonly List<string> Calls = new();
        public void Press(int v) => Calls.Add("press " + v);
        public void PlayBtnSound() { }

        // What the scripts see of the keys: the back key, and a key that pressed nothing.
        protected override void Update()
        {
            if (Runtime.Input.BackReleased) Calls.Add("back");
            foreach (var key in new[] { "PadA", "Space", "Enter" })
                if (Runtime.Input.WasReleased(key)) Calls.Add("key " + key);
        }
    }

    /// <summary>
    /// Two rows of three buttons (arguments 1-3 on top, 4-6 below, 5 the first choice), a button
    /// that takes no focus, one above the screen, and a pop-up (hidden at z 5) whose dimmer covers
    /// everything, with a first choice (7) and a second button (8).
    /// </summary>
    private static (Runtime Runtime, Recorder Target) Board()
    {
        var runtime = new Runtime();
        Recorder target = null!;
        runtime.RegisterScene("board", b =>
        {
            b.Create("AudioManager").Script(new Recorder());
            target = b.Create("Target").Script(new Recorder());
            for (int i = 0; i < 6; i++)
                b.Create("B" + (i + 1), -3 + 3 * (i % 3), i < 3 ? 2 : -1, 0).Button("Target", "Press", 2, 2, i + 1);
            runtime.Require("B5").FocusFirst();
            b.Create("Played", 6, -4, 0).Button("Target", "Press", 1, 1, 90).NoFocus();
            b.Create("Above", 0, 7, 0).Button("Target", "Press", 1, 1, 91);
            var popUp = b.Create("PopUp", 0, 0, 5);
            b.Create("Dim", 0, 0, -1, popUp).Blocker(17.8f, 10);
            b.Create("Ok", -1.5f, 0, -1.1f, popUp).Button("Target", "Press", 2, 1, 7).FocusFirst();
            b.Create("Close", 1.5f, 0, -1.1f, popUp).Button("Target", "Press", 2, 1, 8);
        });
        runtime.LoadSceneNow("board");
        runtime.Step(1 / 60f);
        return (runtime, target);
    }

    private static void Key(Runtime runtime, string key)
    {
        runtime.Input.KeyDown(key);
        runtime.Input.KeyUp(key);
        runtime.Step(1 / 60f);
    }

    private static string? Focused(Runtime runtime) => runtime.Input.Focus.Focused?.Owner.Name;

    [Theory]
    [InlineData("Right", "B6")]
    [InlineData("Left", "B4")]
    [InlineData("Up", "B2")]
    [InlineData("Down", "B5")]      // nothing below: it stays
    [InlineData("PadRight", "B6")]
    [InlineData("PadUp", "B2")]
    [InlineData("Tab", "B6")]
    public void Arrows_and_the_d_pad_move_to_the_nearest_button_that_way_from_the_first_choice(string key, string expected)
    {
        var (runtime, _) = Board();
        Assert.Equal("B5", Focused(runtime));
        Key(runtime, key);
        Assert.Equal(expected, Focused(runtime));
    }

    [Fact]
    public void Tab_walks_the_pressable_buttons_in_reading_order_and_wraps_and_shift_tab_walks_back()
    {
        var (runtime, _) = Board();
        var seen = new List<string?>();
        for (int i = 0; i < 7; i++)
        {
            Key(runtime, "Tab");
            seen.Add(Focused(runtime));
        }
        // Neither the button with keys of its own nor the one above the screen is ever reached.
        Assert.Equal(["B6", "B1", "B2", "B3", "B4", "B5", "B6"], seen);
        runtime.Input.KeyDown("LeftShift");
        Key(runtime, "Tab");
        Key(runtime, "Tab");
        Assert.Equal("B4", Focused(runtime));
    }

    [Theory]
    [InlineData("Enter")]
    [InlineData("Space")]
    [InlineData("PadA")]
    public void A_press_key_holds_the_focused_button_down_and_presses_it_on_release(string key)
    {
        var (runtime, target) = Board();
        runtime.Input.KeyDown(key);
        runtime.Step(1 / 60f);
        Assert.True(runtime.Require("B5").Require<PushButton>().IsHeld, "a held key shows the button pressed");
        Assert.Empty(target.Calls);
        runtime.Input.KeyUp(key);
        runtime.Step(1 / 60f);
        // A key that pressed a button is not seen by the scripts as well.
        Assert.Equal(["press 5"], target.Calls);
    }

    [Fact]
    public void Claimed_keys_press_nothing_and_a_claimed_pad_b_is_not_back()
    {
        var (runtime, target) = Board();
        foreach (var key in new[] { "Space", "PadA", "PadB" }) runtime.Input.Claim(key, true);
        Key(runtime, "Space");
        runtime.Input.KeyDown("PadA");
        runtime.Input.KeyUp("PadA");
        runtime.Input.KeyDown("PadB");
        runtime.Input.KeyUp("PadB");
        runtime.Step(1 / 60f);
        Key(runtime, "Enter");
        Assert.Equal(["key Space", "key PadA", "press 5"], target.Calls);

        runtime.Input.Claim("PadB", false);
        Key(runtime, "PadB");
        Assert.Equal("back", target.Calls[^1]);
    }

    [Fact]
    public void A_pop_up_takes_the_focus_on_its_first_choice_and_gives_it_back_when_it_goes()
    {
        var (runtime, target) = Board();
        Key(runtime, "Left");
        Assert.Equal("B4", Focused(runtime));
        runtime.Require("PopUp").LocalPosition = Vector3.Zero;
        runtime.Step(1 / 60f);
        Assert.Equal("Ok", Focused(runtime));
        Key(runtime, "Up");
        Assert.Equal("Ok", Focused(runtime));   // the buttons behind the dimmer are out of reach
        Key(runtime, "Right");
        Assert.Equal("Close", Focused(runtime));

        Key(runtime, "Enter");
        Assert.Equal(["press 8"], target.Calls);

        runtime.Require("PopUp").LocalPosition = new Vector3(0, 0, 5);
        runtime.Step(1 / 60f);
        Assert.Equal("B4", Focused(runtime));
    }

    [Fact]
    public void The_pointer_hovers_the_button_it_would_press()
    {
        var (runtime, _) = Board();
        runtime.Input.PointerMove(new Vector2(0.5f, 2));
        runtime.Step(1 / 60f);
        Assert.Equal("B2", runtime.Input.Hovered?.Owner.Name);
        runtime.Require("PopUp").LocalPosition = Vector3.Zero;
        runtime.Step(1 / 60f);
        Assert.Null(runtime.Input.Hovered);
    }
}
