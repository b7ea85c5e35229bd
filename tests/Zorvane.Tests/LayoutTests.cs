using System.Numerics;
using Zorvane.Engine;
using Zorvane.Game.Rules;
using Zorvane.Game.Services;

namespace Zorvane.Tests;

/// <summary>Notices that come and go must not cover what the player needs at that moment.</summary>
public class LayoutTests
{
    private readonly record struct Area(string Name, Vector2 Min, Vector2 Max)
    {
        public bool Overlaps(Area o) => Min.X < o.Max.X && o.Min.X < Max.X && Min.Y < o.Max.Y && o.Min.Y < Max.Y;
    }

    /// <summary>Where an object draws: a sprite's box, a label's line (at a generous width per letter), a button's touch area.</summary>
    private static IEnumerable<Area> AreasOf(SceneObject o)
    {
        var p = new Vector2(o.Position.X, o.Position.Y);
        var s = new Vector2(MathF.Abs(o.WorldScale.X), MathF.Abs(o.WorldScale.Y));
        if (o.Get<SpriteRenderer>() is { Enabled: true } sprite) yield return Box(o.Name, p, sprite.Size * s);
        if (o.Get<TextLabel>() is { Enabled: true } label && label.Committed.Trim().Length > 0)
            yield return Box(o.Name, p, new Vector2(label.Committed.Length * label.Height * 0.62f, label.Height) * s);
        if (o.Get<PushButton>() is { } button) yield return Box(o.Name, p, button.Size * s);
    }

    private static Area Box(string name, Vector2 centre, Vector2 size) => new(name, centre - size / 2, centre + size / 2);

    [Theory]
    [InlineData(48)]
    [InlineData(80)]
    public void The_showing_ad_notice_and_the_achievement_pop_up_cover_nothing_on_the_game_over_panel(int gravity)
    {
        using var h = new Harness(mode: 1);
        h.StartMatch();
        h.ShowOnBlock(1, 0);
        h.Game.currBlockVal = 1;
        h.Game.HandleScore();
        h.Seconds(1.8f);    // the panel is down and the notice is up
        h.Obj(GameServicesOverlay.Name).Require<GameServicesOverlay>().ShowUnlock("Ton Up", gravity);
        h.Frames(1);

        var needed = h.Runtime.Objects
            .Where(o => IsUnder(o, "Panel_Pause_GO") && InputRouter.InView(o) && (o.Get<TextLabel>() is not null || o.Get<PushButton>() is not null))
            .SelectMany(AreasOf).ToList();
        Assert.Contains(needed, a => a.Name == "Btn_Resume_Caption");
        var notices = new[] { "SA_Back", "GS_PopUp_Back" }.Select(h.Obj).Where(InputRouter.InView).SelectMany(AreasOf).ToList();
        Assert.Equal(2, notices.Count);
        foreach (var notice in notices)
            Assert.DoesNotContain(needed, a => a.Overlaps(notice));
        Assert.True(GameConstants.IsGameOver);
    }

    private static bool IsUnder(SceneObject o, string panel)
    {
        for (var p = o.Parent; p is not null; p = p.Parent)
            if (p.Name == panel) return true;
        return false;
    }
}
