using Zorvane.Engine;
using Zorvane.Game.Screens;

namespace Zorvane.Game.Scenes;

/// <summary>The video gallery: six cards a page (thumbnail and title), previous and next, the way back.</summary>
public static class VideosScene
{
    private static readonly Rgba Gold = Rgba.FromHex(0xF6D77A);
    private static readonly Rgba ButtonBlue = Rgba.FromHex(0x23406E);
    private const string Screen = "UICamera";
    private const float PagerY = -4.4f;
    private const float CardWidth = 4.9f, CardHeight = 3.5f, ThumbWidth = 4.5f, ThumbHeight = ThumbWidth * 9 / 16;

    public static void Build(SceneBuilder b)
    {
        b.Create("BG", 0, 0, 1.9f).Sprite("BG_Ground", 17.8f, 10f, new Rgba(0.55f, 0.55f, 0.6f));
        // The top centre is the advert banner's: the title keeps to its left, the cards below it.
        b.Create("Txt_Title", -6.0f, 4.3f, 1f).Label("VIDEOS", 0.5f, Gold);

        float[] columns = [-5.3f, 0f, 5.3f], rows = [1.72f, -1.95f];
        for (int k = 1; k <= HandleVidScreen.CardsPerPage; k++)
        {
            float x = columns[(k - 1) % 3], y = rows[(k - 1) / 3];
            var card = b.Create("VidCont_" + k, x, y, 1f).Sprite("Panel", CardWidth, CardHeight)
                .Button(Screen, nameof(HandleVidScreen.OpenVideo), CardWidth, CardHeight, k - 1);
            b.Create("VidThumb_" + k, 0, 0.4f, -0.05f, card).Sprite("White", ThumbWidth, ThumbHeight);
            b.Create("Title_" + k, 0, -1.24f, -0.05f, card).Label("", 0.27f, wrap: ThumbWidth);
        }

        // Next pages forward with 1; Prev sends any other value.
        foreach (var (name, x, argument) in new[] { ("Prev", -2.2f, 0), ("Next", 2.2f, 1) })
        {
            var button = b.Create("Btn_" + name, x, PagerY, 0.5f).Sprite("Button_Round", 0.95f, 0.95f, ButtonBlue)
                .Button(Screen, nameof(HandleVidScreen.HandlePrevNext), 0.95f, 0.95f, argument);
            b.Create("Icon_" + name, 0, 0, -0.05f, button).Sprite("Icon_" + name, 0.5f, 0.5f);
        }
        b.Create("Txt_Page", 0, PagerY, 0.5f).Label("", 0.4f);

        // The same action as the back key: to the wall of fame.
        var back = b.Create("Btn_Back", -8.0f, 4.3f, 0.5f).Sprite("Button_Round", 0.95f, 0.95f, ButtonBlue)
            .Button(Screen, nameof(HandleVidScreen.HandleBackKey), 0.95f, 0.95f);
        b.Create("Icon_Back", 0, 0, -0.05f, back).Sprite("Icon_Prev", 0.5f, 0.5f);

        var notice = ShowingAdPanel.BuildInCorner(b);

        b.Create(Screen).Script(new HandleVidScreen { PanelShowingAd = notice });
    }
}
