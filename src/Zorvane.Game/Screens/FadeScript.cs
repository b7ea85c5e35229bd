using Zorvane.Engine;

namespace Zorvane.Game.Screens;

/// <summary>
/// Fades its object in (<see cref="FadeType"/> 1) or out (−1) in alpha steps of 0.015, one every
/// <see cref="FadeTimer"/> seconds after a delay of <see cref="FadeDelay"/> seconds, until the alpha
/// reaches or passes <see cref="FadeValue"/>. It colours the object's sprite, or its text label
/// when the object has no sprite, so a caption fades the same way a picture does.
/// </summary>
public sealed class FadeScript : Script
{
    public const float Step = 0.015f;

    public int FadeDelay;
    public int FadeType;
    public float FadeValue;
    public float FadeTimer;
    public float counter;

    protected override void Start() => FadeGO();

    public void FadeGO()
    {
        counter = FadeType > 0 ? 0 : 1;
        StartSequence(ApplyDelay());
    }

    private IEnumerator<Wait> ApplyDelay()
    {
        yield return Wait.ForSeconds(FadeDelay);
        StartSequence(StartFading());
    }

    private IEnumerator<Wait> StartFading()
    {
        var colour = Colour;
        yield return Wait.ForSeconds(FadeTimer);
        counter += FadeType * Step;
        Colour = colour with { A = counter };
        if ((FadeType == 1 && counter < FadeValue) || (FadeType == -1 && counter > FadeValue)) StartSequence(StartFading());
    }

    private Rgba Colour
    {
        get => Owner.Get<SpriteRenderer>() is { } sprite ? sprite.Color : Owner.Require<TextLabel>().Color;
        set
        {
            if (Owner.Get<SpriteRenderer>() is { } sprite) sprite.Color = value;
            else Owner.Require<TextLabel>().Color = value;
        }
    }
}
