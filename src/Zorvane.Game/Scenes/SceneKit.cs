using System.Numerics;
using Zorvane.Engine;
using Zorvane.Game.Screens;

namespace Zorvane.Game.Scenes;

/// <summary>Short forms for building scene objects.</summary>
public static class SceneKit
{
    public static SceneObject Sprite(this SceneObject o, string sprite, float width, float height, Rgba? color = null)
    {
        o.Add(new SpriteRenderer(sprite, width, height) { Color = color ?? Rgba.White });
        return o;
    }

    public static SceneObject Label(this SceneObject o, string text, float height, Rgba? color = null, TextAlign align = TextAlign.Center, float wrap = 0)
    {
        o.Add(new TextLabel(text, height) { Color = color ?? Rgba.White, Align = align, WrapWidth = wrap });
        return o;
    }

    public static SceneObject Button(this SceneObject o, string target, string message, float width, float height, int argument = 0, bool silent = false)
    {
        o.Add(new MessageButton(target, message, width, height, argument) { IsBtnPanel = silent });
        return o;
    }

    /// <summary>The button is its panel's first choice for the keyboard and gamepad focus.</summary>
    public static SceneObject FocusFirst(this SceneObject o)
    {
        o.Require<PushButton>().FocusFirst = true;
        return o;
    }

    /// <summary>The button is played by keys of its own and takes no focus.</summary>
    public static SceneObject NoFocus(this SceneObject o)
    {
        o.Require<PushButton>().Focusable = false;
        return o;
    }

    public static SceneObject Blocker(this SceneObject o, float width, float height)
    {
        o.Add(new TouchBlocker(width, height));
        return o;
    }

    public static SceneObject Tweens(this SceneObject o, params TweenEvent[] events)
    {
        var list = o.Get<TweenEvents>() ?? o.Add(new TweenEvents());
        foreach (var e in events) list.Add(e);
        return o;
    }

    /// <summary>A sound player: a looping one plays music and follows the music volume, any other the effects volume.</summary>
    public static SceneObject Sound(this SceneObject o, bool loop, float volume = 1f)
    {
        o.Add(new AudioSource { Loop = loop, Volume = volume });
        o.Script(new Screens.VolumeSetting { IsMusic = loop });
        return o;
    }

    public static T Script<T>(this SceneObject o, T script) where T : Script => o.Add(script);

    /// <summary>A move of the object to <paramref name="to"/> (world) over <paramref name="seconds"/>.</summary>
    public static TweenEvent MoveTo(string name, Vector3 to, float seconds, Ease ease = Ease.OutCubic, bool realTime = false) =>
        new(name, TweenKind.MoveTo, seconds) { To = to, Ease = ease, IgnoreTimeScale = realTime };

    public static TweenEvent ScaleTo(string name, Vector3 to, float seconds, Ease ease = Ease.OutBack) =>
        new(name, TweenKind.ScaleTo, seconds) { To = to, Ease = ease };

    /// <summary>A pop for the look only, which "reduce flashing and motion" shortens.</summary>
    public static TweenEvent PopTo(string name, Vector3 to, float seconds, Ease ease = Ease.OutBack) =>
        new(name, TweenKind.ScaleTo, seconds) { To = to, Ease = ease, Decorative = true };
}
