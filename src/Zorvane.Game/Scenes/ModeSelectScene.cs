using Zorvane.Engine;
using Zorvane.Game.Rules;

namespace Zorvane.Game.Scenes;

/// <summary>The hub: the three mode cards, the World Cup panel with the next match, the exit pop-up.</summary>
public static class ModeSelectScene
{
    private static readonly Rgba Gold = Rgba.FromHex(0xF6D77A);

    public static void Build(SceneBuilder b)
    {
        const string screen = "UICamera";
        b.Create("BG", 0, 0, 1.9f).Sprite("BG_Ground", 17.8f, 10f);
        b.Create("Ground", 0, 3.1f, 1.5f).Sprite("Logo", 6f, 2.4f);
        var stats = b.Create("Stats_Image", 0, 3.1f, 1.4f).Sprite("White", 6f, 2.4f, Rgba.White)
            .Button(screen, nameof(ModeSelectScreen.OpenGame), 6f, 2.4f);
        // Drawn only once a statistics picture is on it; until then the ground picture shows.
        stats.Require<SpriteRenderer>().Enabled = false;
        b.Create("Btn_Videos", 7.2f, 4.2f, 0.5f).Sprite("Button", 2.6f, 0.85f, Rgba.FromHex(0x23406E))
            .Button(screen, nameof(ModeSelectScreen.ShowVaelVid), 2.6f, 0.85f);
        b.Create("Txt_Videos", 7.2f, 4.2f, 0.4f).Label("VIDEOS", 0.42f);

        var modes = b.Create("Panel_Modes", 0, 0, -1);
        (string Sprite, string Title, int Mode, float X)[] cards =
        [
            ("Mode_Classic", "CLASSIC", 1, -5f), ("Mode_Challenges", "CHALLENGES", 2, 0f), ("Mode_WorldCup", "WORLD CUP", 3, 5f),
        ];
        foreach (var card in cards)
        {
            // The World Cup card opens the tournament panel; the panel's play button starts the match.
            var btn = b.Create("Btn_Mode_" + card.Mode, card.X, -0.6f, 0, modes).Sprite(card.Sprite, 3.6f, 3.6f);
            if (card.Mode == 3) btn.Button(screen, nameof(ModeSelectScreen.HandleWCPanel), 3.6f, 3.6f, 1);
            else btn.Button(screen, nameof(ModeSelectScreen.ShowInGame), 3.6f, 3.6f, card.Mode);
            b.Create("Txt_Mode_" + card.Mode, card.X, -2.9f, -0.1f, modes).Label(card.Title, 0.5f, Gold);
        }

        var wc = b.Create("Panel_WC", 0, 0, 5);
        b.Create("WC_Back", 0, -0.8f, 0, wc).Sprite("Panel", 10f, 6.4f).Blocker(10f, 6.4f);
        b.Create("Txt_WC_Title", 0, 1.8f, -0.1f, wc).Label("WORLD CUP", 0.7f, Gold);
        b.Create("Txt_MT", 0, 1.0f, -0.1f, wc).Label("group stage", 0.45f);
        b.Create("Txt_MNo", 0, 0.3f, -0.1f, wc).Label("MATCH  01", 0.5f, Gold);
        b.Create("T_1", -2.6f, -1.0f, -0.1f, wc).Sprite("Team_01", 2.1f, 1.4f);
        b.Create("Txt_T_1", -2.6f, -2.1f, -0.1f, wc).Label(GameConstants.teamNames[1], 0.45f);
        b.Create("Txt_VS", 0, -1.0f, -0.1f, wc).Label("VS", 0.7f, Gold);
        b.Create("T_2", 2.6f, -1.0f, -0.1f, wc).Sprite("Team_02", 2.1f, 1.4f);
        b.Create("Txt_T_2", 2.6f, -2.1f, -0.1f, wc).Label(GameConstants.teamNames[2], 0.45f);
        b.Create("Btn_WC_Play", 1.6f, -3.1f, -0.1f, wc).Sprite("Button", 2.8f, 0.9f, Rgba.FromHex(0x2FB35A))
            .Button(screen, nameof(ModeSelectScreen.ShowInGame), 2.8f, 0.9f, 3);
        b.Create("Txt_WC_Play", 1.6f, -3.1f, -0.2f, wc).Label("PLAY", 0.45f);
        b.Create("Btn_WC_Close", -1.6f, -3.1f, -0.1f, wc).Sprite("Button", 2.8f, 0.9f, Rgba.FromHex(0xC8463C))
            .Button(screen, nameof(ModeSelectScreen.HandleWCPanel), 2.8f, 0.9f, 0);
        b.Create("Txt_WC_Close", -1.6f, -3.1f, -0.2f, wc).Label("BACK", 0.45f);

        // Empty unless the stored progress cannot be saved this run.
        b.Create("Txt_NoSave", 0, -4.5f, -0.5f).Label("", 0.3f, Rgba.FromHex(0xF2A65A));

        var exit = b.Create("Panel_Exit", 0, 0, 7);
        b.Create("Exit_Dim", 0, 0, 0, exit).Sprite("White", 17.8f, 10f, new Rgba(0, 0, 0, 0.6f)).Blocker(17.8f, 10f);
        b.Create("Exit_Back", 0, 0, -0.1f, exit).Sprite("Panel", 7f, 4f);
        b.Create("Txt_Exit", 0, 0.8f, -0.2f, exit).Label("Leave the ground?", 0.55f);
        b.Create("Btn_Exit_Yes", -1.6f, -0.8f, -0.2f, exit).Sprite("Button", 2.6f, 0.9f, Rgba.FromHex(0xC8463C))
            .Button(screen, nameof(ModeSelectScreen.ExitGame), 2.6f, 0.9f);
        b.Create("Txt_Exit_Yes", -1.6f, -0.8f, -0.3f, exit).Label("QUIT", 0.45f);
        b.Create("Btn_Exit_No", 1.6f, -0.8f, -0.2f, exit).Sprite("Button", 2.6f, 0.9f, Rgba.FromHex(0x2FB35A))
            .Button(screen, nameof(ModeSelectScreen.HandleExitPopUp), 2.6f, 0.9f, 1);
        b.Create("Txt_Exit_No", 1.6f, -0.8f, -0.3f, exit).Label("STAY", 0.45f);

        var notice = ShowingAdPanel.Build(b);

        b.Create(screen).Script(new ModeSelectScreen { Stats_Image = stats, PanelShowingAd = notice });
    }
}
