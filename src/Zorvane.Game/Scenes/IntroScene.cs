using System.Numerics;
using Zorvane.Engine;
using Zorvane.Game.Screens;

namespace Zorvane.Game.Scenes;

/// <summary>
/// The intro: Tavrin in front of an endless strip of stands, the logo, and after a moment the
/// word that a tap goes on. The whole background is the button that leaves.
/// </summary>
public static class IntroScene
{
    public const string Controller = "UICamera";
    /// <summary>Seconds before a tap on the background leaves; the prompt fades in at the same moment.</summary>
    public const int TapAllowedAfter = 2;
    public const float StripWidth = 17.8f;
    private static readonly Rgba Gold = Rgba.FromHex(0xF6D77A);

    public static void Build(SceneBuilder b)
    {
        var bg = b.Create("BG", 0, 0, 1.9f).Sprite("White", 17.8f, 10f, Rgba.FromHex(0x0B1A3A))
            .Button(Controller, nameof(IntroScreen.ShowMSScreen), 17.8f, 10f).NoFocus();
        // The whole screen is the button, so it wears no focus ring: Enter, Space and the pad's A go on instead.
        bg.Require<MessageButton>().Enabled = false;
        b.Create("Sky_Glow", 0, 0.5f, 1.85f).Sprite("Quote_Mask", 17.8f, 12f, new Rgba(0.96f, 0.6f, 0.33f, 0.45f));

        // Two copies of the strip, one screen apart: each jumps back behind the other as it leaves on the left.
        for (int n = 1; n <= 2; n++)
        {
            b.Create("Strip_" + n, (n - 1) * StripWidth, -2.2f, 1.8f).Sprite("Crowd_Strip", StripWidth, StripWidth / 4)
                .Script(new ScrollingBG { Speed = 2, LimitPos = -StripWidth, SpawnPos = StripWidth });
        }
        b.Create("Grass", 0, -4.75f, 1.7f).Sprite("White", 17.8f, 0.6f, Rgba.FromHex(0x2E7D32));

        b.Create("Tavrin", -5.4f, -1.9f, 1.0f).Sprite("Tavr_Stance", 3.6f, 5.4f);
        b.Create("Logo", 2.9f, 2.4f, 1.0f).Sprite("Logo", 8.5f, 3.4f, new Rgba(1, 1, 1, 0))
            .Script(new FadeScript { FadeDelay = 0, FadeType = 1, FadeValue = 1, FadeTimer = 0.02f });
        b.Create("Txt_Tagline", 2.9f, 0.6f, 1.0f).Label("step out to bat as Tavrin Vael", 0.4f, Gold);
        b.Create("Txt_Tap", 2.9f, -0.2f, 0.9f).Label("tap anywhere, or press Enter, to play", 0.36f, new Rgba(1, 1, 1, 0))
            .Script(new FadeScript { FadeDelay = TapAllowedAfter, FadeType = 1, FadeValue = 1, FadeTimer = 0.01f });

        b.Create("Fade_In", 0, 0, -1f).Sprite("White", 17.8f, 10f, Rgba.Black)
            .Script(new FadeScript { FadeDelay = 0, FadeType = -1, FadeValue = 0, FadeTimer = 0.01f });

        var controller = b.Create(Controller).Tweens(new TweenEvent("ActivateBG", TweenKind.Wait, TapAllowedAfter)
        {
            OnComplete = nameof(IntroScreen.ActivateBG),
        });
        controller.Script(new IntroScreen());
        controller.Script(new PlayOnStart(controller, "ActivateBG"));
    }
}
