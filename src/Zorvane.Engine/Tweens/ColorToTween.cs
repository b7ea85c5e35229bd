/*
 * Fades a sprite's or label's colour from the one captured at the start.
 */
namespace Zorvane.Engine;

/// <summary>Colours the object's sprite, or else its label, to <see cref="TweenEvent.ToColor"/>.</summary>
public sealed class ColorToTween : TweenKind
{
    public override TweenChannel Channel => TweenChannel.Color;

    /// <summary>
    /// The lookup order matches Apply, so the start colour comes from the component Apply writes;
    /// white when neither exists.
    /// </summary>
    public override void Capture(TweenEvent e, TweenRunner runner) =>
        e.StartColor = e.Owner.Get<SpriteRenderer>()?.Color ?? e.Owner.Get<TextLabel>()?.Color ?? Rgba.White;

    public override void Apply(TweenEvent e, float k)
    {
        var c = Rgba.Lerp(e.StartColor, e.ToColor, k);
        if (e.Owner.Get<SpriteRenderer>() is { } s) s.Color = c;
        else if (e.Owner.Get<TextLabel>() is { } l) l.Color = c;
    }
}
