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
        // The rows scroll between the title and the note when larger text leaves them no room.
        var view = b.Create(RowsView, 0, ViewCentre, -1f);
        view.Add(new ScrollArea(17f, ViewHeight));
        var content = b.Create(RowsContent, 0, 0, 0, view);
        view.Script(new ScrollList { Content = content, RowHeight = ReplaysScreen.RowStep(b.Runtime.TextScale) });
        // Under the last row, inside the panel: two lines at most (a saved file's path can be long).
        var note = b.Create("Txt_Replays_Note", 0, -4.05f, -1f).Label("", 0.24f, new Rgba(1, 1, 1, 0.8f), wrap: 16.2f);
        note.Require<TextLabel>().MaxLines = 2;
        b.Create(Controller).Script(new ReplaysScreen());
    }

    public const string RowsView = "Replays_Rows", RowsContent = "Replays_Rows_Content";
    /// <summary>Where the rows' view stands and how tall it is: from under the title to over the note.</summary>
    public const float ViewCentre = 0.075f, ViewHeight = 7.25f;

    /// <summary>The row number of the first saved file (a row's number is its buttons' argument).</summary>
    public const int FileRows = 100;

    /// <summary>
    /// One row at <paramref name="y"/> on the screen: what the innings was, and its buttons (watch;
    /// save, unless it is a file already) sending the row's number. Its texts wrap to a second
    /// line, and its buttons grow, with the player's text size.
    /// </summary>
    public static void Row(SceneBuilder b, int row, float y, string heading, string text, string watch, string? save)
    {
        var rows = b.Runtime.Require(RowsContent);
        float local = y - ViewCentre, scale = b.Runtime.TextScale;
        b.Create($"Txt_Replay_Row_{row}_Heading", -8.0f, local, -0.05f, rows).Label(heading, 0.23f, Gold, TextAlign.Left, wrap: 2.3f);
        b.Create($"Txt_Replay_Row_{row}", -5.6f, local, -0.05f, rows).Label(text, 0.23f, align: TextAlign.Left, wrap: 10.7f);
        // The two buttons keep inside the panel's frame on the right.
        Button(b, rows, "Watch", "WATCH", watch, row, 5.95f, local, scale);
        if (save is not null) Button(b, rows, "Save", "SAVE", save, row, 7.45f, local, scale);
    }

    private static void Button(SceneBuilder b, SceneObject rows, string name, string caption, string method, int row, float x, float y, float scale)
    {
        float height = 0.27f * scale;
        b.Create($"Btn_Replay_{name}_{row}", x, y, -0.05f, rows).Sprite("Button", 1.4f, height, ButtonColour).Button(Controller, method, 1.4f, height, row);
        b.Create($"Txt_Replay_{name}_{row}", x, y, -0.1f, rows).Label(caption, 0.19f);
    }
}
