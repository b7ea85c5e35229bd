using Zorvane.Engine;

namespace Zorvane.Game.Scenes;

/// <summary>The notice "PanelShowingAd" that screens switch on for a moment before they ask for an advert; built switched off.</summary>
public static class ShowingAdPanel
{
    public const string Name = "PanelShowingAd";

    private const float FullWidth = 6.4f;

    /// <summary>
    /// The notice in the bottom right corner, clear of the top banner and of the achievement
    /// pop-up, which takes the foot of whatever screen is up left of its middle (or the top).
    /// </summary>
    public static SceneObject BuildInCorner(SceneBuilder b) => Build(b, y: -4.4f, x: 6.5f, width: 4.4f);

    /// <summary>The notice at (<paramref name="x"/>, <paramref name="y"/>); a narrower one has smaller text.</summary>
    public static SceneObject Build(SceneBuilder b, float y = -4.2f, float x = 0, float width = FullWidth)
    {
        var notice = b.Create(Name, x, y, -8);
        b.Create("SA_Back", 0, 0, 0, notice).Sprite("Panel", width, 0.9f);
        b.Create("Txt_SA", 0, 0, -0.1f, notice).Label("a word from our sponsors...", 0.36f * MathF.Min(1, width / FullWidth), Rgba.FromHex(0xF6D77A), wrap: width - 0.5f);
        notice.SetActive(false);
        return notice;
    }
}
