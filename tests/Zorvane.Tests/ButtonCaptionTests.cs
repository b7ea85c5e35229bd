/*
 * Checks the captions of the mode screen's icon buttons, first under the mouse and then under the
 * keyboard focus. Both tests take the expected texts from ModeSelectScene.HubCaptions and compare
 * them with what the ButtonCaptions component on UICamera reports as shown, null meaning no
 * caption.
 */
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Game.Scenes;
using Zorvane.Game.Screens;

namespace Zorvane.Tests;

public class ButtonCaptionTests
{
    private static string? Shown(Harness h) => h.Obj("UICamera").Require<ButtonCaptions>().Shown;

    [Fact]
    public void Every_icon_button_of_the_hub_shows_its_caption_under_the_mouse()
    {
        using var h = new Harness(scene: "03_ModeSelectScreen");
        h.Frames(2);
        Assert.Null(Shown(h));   // the focus starts on the Classic card, which has its own title
        foreach (var (name, caption) in ModeSelectScene.HubCaptions)
        {
            var p = h.Obj(name).Position;
            h.Runtime.Input.PointerMove(new Vector2(p.X, p.Y));
            h.Frames(2);
            Assert.Equal(caption, Shown(h));
            var tip = h.Obj(ButtonCaptions.CaptionName).Position;
            Assert.True(InputRouter.InView(h.Obj("Txt_Caption_Tip")), name);
            // The caption's centre stays at least 1.6 units inside the side edges, so captions of
            // buttons at the edge are pushed inwards.
            Assert.InRange(MathF.Abs(tip.X), 0, Runtime.HalfWidth - 1.6f);
            // A button above the middle has its caption below it; one at or below the middle has
            // it above.
            Assert.True(p.Y > 0 ? tip.Y < p.Y : tip.Y > p.Y, $"{name}'s caption is not beside it towards the middle");
        }
        h.Runtime.Input.PointerMove(new Vector2(0, -4));
        h.Frames(2);
        Assert.Null(Shown(h));
    }

    [Fact]
    public void The_focused_icon_button_shows_its_caption_for_the_keyboard()
    {
        using var h = new Harness(scene: "03_ModeSelectScreen");
        h.Frames(2);
        var seen = new HashSet<string>();
        // Twenty presses must be enough to reach each captioned button. Coming round again is
        // harmless because seen is a set, but two buttons sharing a caption would make the final
        // count fall short.
        for (int i = 0; i < 20; i++)
        {
            h.Key("Tab");
            if (ModeSelectScene.HubCaptions.TryGetValue(h.Runtime.Input.Focus.Focused!.Owner.Name, out var caption))
            {
                Assert.Equal(caption, Shown(h));
                seen.Add(caption);
            }
            else Assert.Null(Shown(h));
        }
        Assert.Equal(ModeSelectScene.HubCaptions.Count, seen.Count);
    }
}
