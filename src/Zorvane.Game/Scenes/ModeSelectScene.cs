using System.Collections.Frozen;
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Game.Rules;
using Zorvane.Game.Screens;

namespace Zorvane.Game.Scenes;

/// <summary>
/// The hub: the shared buttons and the quit button along the top; the player's records, the
/// statistics picture and the wall-of-fame and video buttons in the middle; the three mode cards;
/// the World Cup panel with the next match and the exit pop-up over them.
/// </summary>
public static class ModeSelectScene
{
    private static readonly Rgba Gold = Rgba.FromHex(0xF6D77A);
    private static readonly Rgba Green = Rgba.FromHex(0x2FB35A), Red = Rgba.FromHex(0xC8463C), Navy = Rgba.FromHex(0x23406E);
    /// <summary>The middle band's height: the records, the picture and the two screen buttons.</summary>
    private const float BandY = 2.2f;

    public static void Build(SceneBuilder b)
    {
        const string screen = "UICamera";
        b.Create("BG", 0, 0, 1.9f).Sprite("BG_Ground", 17.8f, 10f);

        // The top centre is the advert banner's, so the top row keeps to the two corners.
        b.Create("Btn_Exit", -8.35f, 4.4f, 1f).Sprite("Button_Round", 0.8f, 0.8f, Red)
            .Button(screen, nameof(ModeSelectScreen.HandleExitPopUp), 0.8f, 0.8f, -1);
        b.Create("Icon_Exit", 0, 0, -0.05f, b.Runtime.Require("Btn_Exit")).Sprite("Icon_Power", 0.42f, 0.42f);
        CommonButtons.Line(b, screen, null, new Vector3(-7.47f, 4.4f, 1f), new Vector2(0.86f, 0), 0.8f, 1, 2, 3, 4);
        CommonButtons.Line(b, screen, null, new Vector3(5.76f, 4.4f, 1f), new Vector2(0.86f, 0), 0.8f, 5, 6, 7, 8);
        CommonButtons.Notice(b, null, new Vector3(6.6f, 3.83f, 0.5f), 4.3f, 0.9f);

        // The settings, in the corner the mode cards and the advert notice leave free.
        b.Create("Btn_Settings", -8.3f, -4.4f, 1f).Sprite("Button_Round", 0.8f, 0.8f, Navy)
            .Button(SettingsPanel.Name, nameof(SettingsPanel.Open), 0.8f, 0.8f);
        b.Create("Icon_Settings", 0, 0, -0.05f, b.Runtime.Require("Btn_Settings")).Sprite("Icon_Settings", 0.46f, 0.46f);
        Records(b);
        b.Create("Stats_Frame", 0, BandY, 1.6f).Sprite("Panel", 6.7f, 2.6f);
        b.Create("Ground", 0, BandY, 1.5f).Sprite("Logo", 5.4f, 2.16f);
        var stats = b.Create("Stats_Image", 0, BandY, 1.4f).Sprite("White", 6.3f, 2.25f, Rgba.White)
            .Button(screen, nameof(ModeSelectScreen.OpenGame), 6.3f, 2.25f);
        // Drawn only once a statistics picture is on it; until then the ground picture shows.
        stats.Require<SpriteRenderer>().Enabled = false;
        ScreenButton(b, screen, "Btn_WOF", "WALL OF FAME", nameof(ModeSelectScreen.ShowWOF), BandY + 0.65f, Rgba.FromHex(0xE0A526));
        ScreenButton(b, screen, "Btn_Videos", "VIDEOS", nameof(ModeSelectScreen.ShowVaelVid), BandY - 0.65f, Navy);

        var modes = b.Create("Panel_Modes", 0, 0, -1);
        (string Sprite, string Title, int Mode, float X)[] cards =
        [
            ("Mode_Classic", "CLASSIC", 1, -4.8f), ("Mode_Challenges", "CHALLENGES", 2, 0f), ("Mode_WorldCup", "WORLD CUP", 3, 4.8f),
        ];
        foreach (var card in cards)
        {
            // The World Cup card opens the tournament panel; the panel's play button starts the match.
            var btn = b.Create("Btn_Mode_" + card.Mode, card.X, -1.1f, 0, modes).Sprite(card.Sprite, 3.4f, 3.4f);
            if (card.Mode == 3) btn.Button(screen, nameof(ModeSelectScreen.HandleWCPanel), 3.4f, 3.4f, 1);
            else btn.Button(screen, nameof(ModeSelectScreen.ShowInGame), 3.4f, 3.4f, card.Mode);
            // Enter alone starts a Classic match.
            if (card.Mode == 1) btn.FocusFirst();
            b.Create("Txt_Mode_" + card.Mode, card.X, -3.2f, -0.1f, modes).Label(card.Title, 0.5f, Gold);
        }

        DailyCard(b, modes);
        WorldCupPanel(b, screen);
        // Empty unless the stored progress cannot be saved this run.
        b.Create("Txt_NoSave", 0, -4.5f, -0.5f).Label("", 0.3f, Rgba.FromHex(0xF2A65A));
        ExitPopUp(b, screen);

        var notice = ShowingAdPanel.BuildInCorner(b);

        var camera = b.Create(screen);
        camera.Script(new ModeSelectScreen { Stats_Image = stats, PanelShowingAd = notice });
        camera.Script(new CommonStuff());
        camera.Script(new ButtonCaptions(HubCaptions));
    }

    /// <summary>What each of the hub's icon buttons does, shown on hover and on keyboard focus.</summary>
    public static readonly FrozenDictionary<string, string> HubCaptions = new Dictionary<string, string>
    {
        ["Btn_Exit"] = "QUIT THE GAME",
        [CommonButtons.ByValue[1].Name] = "LEADERBOARDS",
        [CommonButtons.ByValue[2].Name] = "ACHIEVEMENTS",
        [CommonButtons.ByValue[3].Name] = "OUR PAGE",
        [CommonButtons.ByValue[4].Name] = "THE STUDIO",
        [CommonButtons.ByValue[5].Name] = "RATE THE GAME",
        [CommonButtons.ByValue[6].Name] = "MORE GAMES",
        [CommonButtons.ByValue[7].Name] = "SOUND ON / OFF",
        [CommonButtons.ByValue[8].Name] = "SHARE THE GAME",
        ["Btn_Settings"] = "SETTINGS",
    }.ToFrozenDictionary(StringComparer.Ordinal);

    /// <summary>The player's own records, from the stored counters.</summary>
    private static void Records(SceneBuilder b)
    {
        const float x = -6.1f;
        b.Create("Records_Back", x, BandY, 1.6f).Sprite("Panel", 5.3f, 2.6f);
        b.Create("Txt_Records", x, BandY + 0.85f, 1.5f).Label("YOUR RECORDS", 0.36f, Gold);
        (string Name, string Caption)[] rows = [("Txt_Best_Classic", "BEST CLASSIC"), ("Txt_Chall_Won", "CHALLENGES WON"), ("Txt_WC_Won", "WORLD CUPS WON")];
        for (int i = 0; i < rows.Length; i++)
        {
            float y = BandY + 0.25f - i * 0.55f;
            b.Create(rows[i].Name + "_Caption", x - 2.35f, y, 1.5f).Label(rows[i].Caption, 0.28f, align: TextAlign.Left);
            b.Create(rows[i].Name, x + 2.35f, y, 1.5f).Label("0", 0.34f, Gold, TextAlign.Right);
        }
    }

    /// <summary>Right of the mode cards: the day's challenge, the same innings for every player.</summary>
    private static void DailyCard(SceneBuilder b, SceneObject modes)
    {
        var card = b.Create(Screens.DailyCard.Name, 7.65f, -1.1f, 0, modes).Sprite("Panel", 2.2f, 3.4f)
            .Button(Screens.DailyCard.Name, nameof(Screens.DailyCard.Play), 2.2f, 3.4f);
        card.Script(new Screens.DailyCard());
        b.Create("Txt_Daily", 0, 1.05f, -0.1f, card).Label("DAILY", 0.48f, Gold);
        b.Create("Daily_Ball", 0, 0.25f, -0.1f, card).Sprite("Ball", 0.7f, 0.7f);
        b.Create("Txt_Daily_Date", 0, -0.55f, -0.1f, card).Label("", 0.34f);
        b.Create("Txt_Daily_Best", 0, -1.15f, -0.1f, card).Label("", 0.2f, wrap: 2.0f);
    }

    private static void ScreenButton(SceneBuilder b, string screen, string name, string caption, string method, float y, Rgba color)
    {
        const float x = 6.1f;
        b.Create(name, x, y, 1.5f).Sprite("Button", 4.9f, 1.05f, color).Button(screen, method, 4.9f, 1.05f);
        b.Create("Txt_" + name[4..], x, y, 1.4f).Label(caption, 0.42f);
    }

    private static void WorldCupPanel(SceneBuilder b, string screen)
    {
        var wc = b.Create("Panel_WC", 0, 0, 5);
        b.Create("WC_Back", 0, -0.7f, 0, wc).Sprite("Panel", 10f, 6.6f).Blocker(10f, 6.6f);
        b.Create("Txt_WC_Title", 0, 1.95f, -0.1f, wc).Label("WORLD CUP", 0.7f, Gold);
        b.Create("Txt_MT", 0, 1.05f, -0.1f, wc).Label("group stage", 0.45f);
        b.Create("Txt_MNo", 0, 0.3f, -0.1f, wc).Label("MATCH  01", 0.5f, Gold);
        b.Create("T_1", -2.6f, -1.0f, -0.1f, wc).Sprite("Team_01", 2.1f, 1.4f);
        b.Create("Txt_T_1", -2.6f, -2.1f, -0.1f, wc).Label(GameConstants.teamNames[1], 0.45f);
        b.Create("Txt_VS", 0, -1.0f, -0.1f, wc).Label("VS", 0.7f, Gold);
        b.Create("T_2", 2.6f, -1.0f, -0.1f, wc).Sprite("Team_02", 2.1f, 1.4f);
        b.Create("Txt_T_2", 2.6f, -2.1f, -0.1f, wc).Label(GameConstants.teamNames[2], 0.45f);
        b.Create("Btn_WC_Play", 1.6f, -3.1f, -0.1f, wc).Sprite("Button", 2.8f, 0.9f, Green)
            .Button(screen, nameof(ModeSelectScreen.ShowInGame), 2.8f, 0.9f, 3).FocusFirst();
        b.Create("Txt_WC_Play", 1.6f, -3.1f, -0.2f, wc).Label("PLAY", 0.45f);
        b.Create("Btn_WC_Close", -1.6f, -3.1f, -0.1f, wc).Sprite("Button", 2.8f, 0.9f, Red)
            .Button(screen, nameof(ModeSelectScreen.HandleWCPanel), 2.8f, 0.9f, 0);
        b.Create("Txt_WC_Close", -1.6f, -3.1f, -0.2f, wc).Label("BACK", 0.45f);
    }

    private static void ExitPopUp(SceneBuilder b, string screen)
    {
        var exit = b.Create("Panel_Exit", 0, 0, 7);
        b.Create("Exit_Dim", 0, 0, 0, exit).Sprite("White", 17.8f, 10f, new Rgba(0, 0, 0, 0.6f)).Blocker(17.8f, 10f);
        b.Create("Exit_Back", 0, 0, -0.1f, exit).Sprite("Panel", 8.4f, 4f);
        b.Create("Txt_Exit", 0, 0.8f, -0.2f, exit).Label("Leave the ground?", 0.55f);
        b.Create("Btn_Exit_Yes", -1.6f, -0.8f, -0.2f, exit).Sprite("Button", 2.6f, 0.9f, Red)
            .Button(screen, nameof(ModeSelectScreen.ExitGame), 2.6f, 0.9f);
        b.Create("Txt_Exit_Yes", -1.6f, -0.8f, -0.3f, exit).Label("QUIT", 0.45f);
        // Staying is the safe choice, so Enter on a pop-up opened by mistake keeps the game.
        b.Create("Btn_Exit_No", 1.6f, -0.8f, -0.2f, exit).Sprite("Button", 2.6f, 0.9f, Green)
            .Button(screen, nameof(ModeSelectScreen.HandleExitPopUp), 2.6f, 0.9f, 1).FocusFirst();
        b.Create("Txt_Exit_No", 1.6f, -0.8f, -0.3f, exit).Label("STAY", 0.45f);
    }
}
