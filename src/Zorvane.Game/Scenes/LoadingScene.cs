using System.Numerics;
using Zorvane.Engine;
using Zorvane.Game.Screens;

namespace Zorvane.Game.Scenes;

/// <summary>The loading screen: a bar that fills, then the scene the last screen asked for.</summary>
public static class LoadingScene
{
    /// <summary>How long the bar takes to fill: every scene change passes it, so it is kept short.</summary>
    public const float FillSeconds = 0.8f;

    public static void Build(SceneBuilder b)
    {
        b.Create("BG", 0, 0, 1.9f).Sprite("BG_Ground", 17.8f, 10f, new Rgba(0.45f, 0.45f, 0.5f));
        b.Create("Logo", 0, 1.6f, 1f).Sprite("Logo", 6f, 2.4f);
        b.Create("Bar_Back", 0, -1.2f, 1f).Sprite("Loading_Back", 10.4f, 0.6f);
        b.Create("Bar_Fill", 0, -1.2f, 0.9f).Sprite("Loading_Bar", 10f, 0.45f);
        // The cover over the fill shrinks towards the bar's right end: its x scale is the part still to load.
        var bar = b.Create("ProgBar", 5f, -1.2f, 0.8f).Sprite("White", 2f, 0.9f, Rgba.FromHex(0x1A1F33));
        bar.Require<SpriteRenderer>().Pivot = new Vector2(1f, 0.5f);
        bar.LocalScale = new Vector3(5, 0.5f, 1);
        bar.Tweens(new TweenEvent("Load", TweenKind.ScaleTo, FillSeconds)
        {
            To = new Vector3(0, 0.5f, 1),
            Ease = Ease.InOutSine,
            OnCompleteTarget = "UICamera",
            OnComplete = nameof(ProgressBar.OpenNextScene),
        });
        var shadow = b.Create("Txt_Percentage_Shadow", 0.04f, -2.24f, 0.7f).Label("Loading... 0 %", 0.45f, new Rgba(0, 0, 0, 0.6f));
        shadow.Require<TextLabel>().Shadow = false;
        var text = b.Create("Txt_Percentage", 0, -2.2f, 0.6f).Label("Loading... 0 %", 0.45f);
        text.Require<TextLabel>().Shadow = false;

        b.Create("UICamera").Script(new ProgressBar { ProgBar = bar, TxtPercentage = text, TxtPercentageShadow = shadow });
        b.Create("Loader").Script(new PlayOnStart(bar, "Load"));
    }
}
