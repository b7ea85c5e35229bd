using Zorvane.Engine;
using Zorvane.Game.Screens;

namespace Zorvane.Game.Scenes;

/// <summary>
/// The replays: the best innings of each mode and the last twenty, each to watch or to save to a
/// file. The rows are laid out by <see cref="ReplaysScreen"/> from the innings store.
/// </summary>
public static class ReplaysScene
{
    public const string Controller = "UICamera";
    private static readonly Rgba Gold = Rgba.FromHex(0xF6D77A), ButtonColour = Rgba.FromHex(0x23406E);

    public static void Build(SceneBuilder b)
    {
        b.Create("BG", 0, 0, 1.9f).Sprite("BG_Ground", 17.8f, 10f, new Rgba(0.4f, 0.42f, 0.5f));
        b.Create("Replays_Back", 0, -0.3f, 1f).Sprite("Panel", 17.2f, 8.9f);
        b.Create("Txt_Replays_Title", -5.6f, 4.4f, -1f).Label("REPLAYS", 0.42f, Gold);
        var back = b.Create("Btn_Replays_Back", -8.25f, 4.4f, -1f).Sprite("Button_Round", 0.95f, 0.95f, ButtonColour)
            .Button(Controller, nameof(ReplaysScreen.HandleBackKey), 0.95f, 0.95f);
        b.Create("Btn_Replays_Back_Icon", 0, 0, -0.05f, back).Sprite("Icon_Home", 0.5f, 0.5f);
        // Under the last row, inside the panel: two lines at most (a saved file's path can be long).
        var note = b.Create("Txt_Replays_Note", 0, -4.12f, -1f).Label("", 0.24f, new Rgba(1, 1, 1, 0.8f), wrap: 16.2f);
        note.Require<TextLabel>().MaxLines = 2;
        b.Create(Controller).Script(new ReplaysScreen());
    }

    /// <summary>The row number of the first saved file (a row's number is its buttons' argument).</summary>
    public const int FileRows = 100;

    /// <summary>One row: what the innings was, and its buttons (watch; save, unless it is a file already) sending the row's number.</summary>
    public static void Row(SceneBuilder b, int row, float y, string heading, string text, string watch, string? save)
    {
        b.Create($"Txt_Replay_Row_{row}_Heading", -8.0f, y, -1f).Label(heading, 0.23f, Gold, TextAlign.Left);
        b.Create($"Txt_Replay_Row_{row}", -5.6f, y, -1f).Label(text, 0.23f, align: TextAlign.Left);
        // The two buttons keep inside the panel's frame on the right.
        Button(b, "Watch", "WATCH", watch, row, 5.95f, y);
        if (save is not null) Button(b, "Save", "SAVE", save, row, 7.45f, y);
    }

    private static void Button(SceneBuilder b, string name, string caption, string method, int row, float x, float y)
    {
        b.Create($"Btn_Replay_{name}_{row}", x, y, -1f).Sprite("Button", 1.4f, 0.27f, ButtonColour).Button(Controller, method, 1.4f, 0.27f, row);
        b.Create($"Txt_Replay_{name}_{row}", x, y, -1.1f).Label(caption, 0.19f);
    }
}
