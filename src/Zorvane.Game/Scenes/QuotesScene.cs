using System.Numerics;
using Zorvane.Engine;
using Zorvane.Game.Screens;

namespace Zorvane.Game.Scenes;

/// <summary>
/// The quotes: a darkened ground with a glow of light climbing over it, four places for the
/// tributes (upper left, upper right, lower left, lower right), and the screen's own soundtrack.
/// The whole background is a button that ends the quotes.
/// </summary>
public static class QuotesScene
{
    public const string Controller = "UICamera";
    public const float QuoteHeight = 0.4f;
    private static readonly Rgba Cream = Rgba.FromHex(0xFFF1D0);

    public static void Build(SceneBuilder b)
    {
        b.Create("BG", 0, 0, 1.9f).Sprite("BG_Ground", 17.8f, 10f, new Rgba(0.28f, 0.3f, 0.42f))
            .Button(Controller, nameof(Quotes.ChangeScene), 17.8f, 10f, silent: true);
        var mask = b.Create("BGMask", 0, -8f, 1.8f).Sprite("Quote_Mask", 17.8f, 24f, new Rgba(1f, 0.84f, 0.58f, 0.5f));

        (string Name, float X, float Y)[] places = [("pos1", -7.8f, 2.7f), ("pos2", -2.4f, 3.2f), ("pos3", -7.8f, -1.5f), ("pos4", -2.4f, -2.3f)];
        var labels = new SceneObject[places.Length];
        for (int i = 0; i < places.Length; i++)
        {
            labels[i] = b.Create(places[i].Name, places[i].X, places[i].Y, 1f).Label("", QuoteHeight, Cream, TextAlign.Left);
            labels[i].Require<TextLabel>().Enabled = false;
        }
        b.Create("Txt_Skip", 0, -4.55f, 1f).Label("tap, click or press any key to go on", 0.26f, new Rgba(1, 1, 1, 0.45f));

        var controller = b.Create(Controller).Sound(loop: true, volume: 0.7f);
        controller.Require<AudioSource>().Clip = "BG_Quotes";
        controller.Script(new Quotes { BGMask = mask, pos1 = labels[0], pos2 = labels[1], pos3 = labels[2], pos4 = labels[3] });
    }
}
