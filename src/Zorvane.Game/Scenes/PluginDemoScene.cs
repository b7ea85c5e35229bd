/*
 * Builds the demo screen in one pass, from the backdrop forward to the controller object. The
 * buttons hold only the controller's name and a method name, so they can be created before it
 * exists. The two labels that change hands are created first, because the controller's scripts
 * receive them as objects.
 */
using Zorvane.Engine;
using Zorvane.Game.Services;

namespace Zorvane.Game.Scenes;

/// <summary>
/// The plug-in bridge's demo screen, opened only with --scene: the coin label, a button for each of
/// the bridge's actions, and the outside layer that turns them into adverts.
/// </summary>
public static class PluginDemoScene
{
    /// <summary>
    /// Both the buttons' message target and the name of the object created at the end of Build, so
    /// the two cannot drift apart.
    /// </summary>
    public const string Controller = "UICamera";
    private static readonly Rgba Gold = Rgba.FromHex(0xF6D77A);

    public static void Build(SceneBuilder b)
    {
        b.Create("BG", 0, 0, 1.9f).Sprite("BG_Ground", 17.8f, 10f, new Rgba(0.45f, 0.45f, 0.55f));
        b.Create("Demo_Back", 0, -0.2f, 1f).Sprite("Panel", 16.6f, 6.2f);
        b.Create("Txt_Demo_Title", 0, 2.4f, 0.9f).Label("PLUG-IN BRIDGE DEMO", 0.55f, Gold);
        var coins = b.Create("TxtCoins", 0, 1.4f, 0.9f).Label("Coins : 100", 0.6f);

        (string Name, string Caption, string Method, int Argument, uint Colour)[] buttons =
        [
            ("Btn_BannerOn", "BANNER ON", nameof(UniPlugDemo.ShowHideBanner), 1, 0x2FB35A),
            ("Btn_BannerOff", "BANNER OFF", nameof(UniPlugDemo.ShowHideBanner), 0, 0xC8463C),
            ("Btn_Interstitial", "INTERSTITIAL", nameof(UniPlugDemo.ShowInterstitial), 0, 0x2F7FD8),
            ("Btn_Rewarded", "REWARDED VIDEO", nameof(UniPlugDemo.ShowRewarded), 0, 0xE0A020),
            ("Btn_Login", "LOGIN", nameof(UniPlugDemo.Login), 0, 0x5A6690),
            ("Btn_LB", "LEADERBOARD", nameof(UniPlugDemo.ShowLB), 0, 0x5A6690),
            ("Btn_ACH", "ACHIEVEMENTS", nameof(UniPlugDemo.ShowACH), 0, 0x5A6690),
        ];
        for (int i = 0; i < buttons.Length; i++)
        {
            var (name, caption, method, argument, colour) = buttons[i];
            // Four buttons fill the upper row at x = -6, -2, 2 and 6; the other three are centred
            // below at -4, 0 and 4. The step of 4 leaves a 0.1 gap between buttons 3.9 wide.
            bool firstRow = i < 4;
            // Room for a caption on two lines where the text is large.
            float x = firstRow ? -6f + 4f * i : -4f + 4f * (i - 4), y = firstRow ? 0.1f : -1.3f;
            b.Create(name, x, y, 0.8f).Sprite("Button", 3.9f, 1.1f, Rgba.FromHex(colour)).Button(Controller, method, 3.9f, 1.1f, argument);
            // Dropping the four characters of "Btn_" turns Btn_LB into Txt_LB, so each name in the
            // table needs that prefix.
            b.Create("Txt_" + name[4..], x, y, 0.7f).Label(caption, 0.3f, wrap: 3.5f);
        }
        var layerLine = b.Create("Txt_Layer", 0, -2.4f, 0.9f).Label("the outside layer is listening", 0.32f, new Rgba(1, 1, 1, 0.8f));

        var screen = b.Create(Controller);
        screen.Script(new UniPlugDemo { TxtCoins = coins });
        screen.Script(new PluginAdLayer { TxtLayer = layerLine });
    }
}
