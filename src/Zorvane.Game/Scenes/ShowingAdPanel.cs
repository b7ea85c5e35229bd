using Zorvane.Engine;

namespace Zorvane.Game.Scenes;

/// <summary>The notice "PanelShowingAd" that screens switch on for a moment before they ask for an advert; built switched off.</summary>
public static class ShowingAdPanel
{
    public const string Name = "PanelShowingAd";

    public static SceneObject Build(SceneBuilder b, float y = -4.2f)
    {
        var notice = b.Create(Name, 0, y, -8);
        b.Create("SA_Back", 0, 0, 0, notice).Sprite("Panel", 6.4f, 0.9f);
        b.Create("Txt_SA", 0, 0, -0.1f, notice).Label("a word from our sponsors...", 0.36f, Rgba.FromHex(0xF6D77A));
        notice.SetActive(false);
        return notice;
    }
}
