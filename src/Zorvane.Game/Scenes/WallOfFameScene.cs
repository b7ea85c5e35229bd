using System.Collections.Immutable;
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Game.Rules;
using Zorvane.Game.Screens;
using static Zorvane.Game.Scenes.WallOfFameContent;

namespace Zorvane.Game.Scenes;

/// <summary>
/// The wall of fame: five tabs over the career, records and centuries panels (the last with its
/// two scrolling lists), a home button, and the quotes and video tabs that leave the screen.
/// The shared buttons sit in the top right corner, beside the advert banner.
/// </summary>
public static class WallOfFameScene
{
    public const string Controller = "UICamera";
    public const float RowHeight = 0.6f;
    public static readonly Rgba Gold = Rgba.FromHex(0xF6D77A);
    private static readonly Rgba TabColour = Rgba.FromHex(0x23406E);
    private static readonly Rgba Faint = new(1, 1, 1, 0.7f);
    /// <summary>Between the home button and the banner's left edge, clear of both at the largest text.</summary>
    private const float TitleX = -6.1f;

    /// <summary>The century list's window, in the panel's coordinates.</summary>
    public static readonly Vector2 ViewCentre = new(0, -1.55f), ViewSize = new(15.4f, 4.8f);

    public static void Build(SceneBuilder b)
    {
        b.Create("BG", 0, 0, 1.9f).Sprite("BG_Ground", 17.8f, 10f, new Rgba(0.4f, 0.42f, 0.5f));
        // The top centre is the advert banner's: the home button and the title keep to the left of it.
        b.Create("Txt_Title", TitleX, 4.35f, -1f).Label("WALL OF FAME", 0.28f, Gold);
        var home = b.Create("Btn_Home", -8.25f, 4.35f, -1f).Sprite("Button_Round", 0.95f, 0.95f, TabColour)
            .Button(Controller, nameof(WOFScreen.ShowMS), 0.95f, 0.95f);
        b.Create("Btn_Home_Icon", 0, 0, -0.05f, home).Sprite("Icon_Home", 0.5f, 0.5f);

        string[] captions = ["", "CAREER", "RECORDS", "CENTURIES", "QUOTES", "VIDEOS"];
        for (int i = 1; i <= WOFScreen.Tabs; i++)
        {
            float x = (i - 3) * 3.3f;
            // The row sits between the banner's lower edge and the panels.
            // The tab's key in its corner, clear of the caption at the largest text.
            var tab = b.Create("Btn_" + i, x, 3.08f, -1f).Label(captions[i], 0.3f, WOFScreen.Grey)
                .Button(Controller, nameof(WOFScreen.HandleBtns), 3.2f, 0.78f, i);
            b.Create("Tab_Back_" + i, 0, 0, 0.05f, tab).Sprite("Button", 3.2f, 0.78f, TabColour);
            b.Create("Txt_Tab_Key_" + i, 1.42f, 0.1f, -0.05f, tab).Label(NumberText.Of(i), 0.2f, Faint);
        }

        Career(b, Panel(b, 1, withBack: true));
        var mine = WOFScreen.PanelHidden;
        b.Create(MyCareerPanel.Name, mine.X, mine.Y, mine.Z).Script(new MyCareerPanel());
        RecordsPanel(b, Panel(b, 2, withBack: true));
        Centuries(b, Panel(b, 3, withBack: true));
        // The quotes and video tabs leave the screen; their panels are only ever moved out of view.
        Panel(b, 4, withBack: false);
        Panel(b, 5, withBack: false);

        // Right of the advert banner; the share notice over the title, left of it.
        CommonButtons.Line(b, Controller, null, new Vector3(4.95f, 4.35f, -1f), new Vector2(0.85f, 0), 0.78f, 1, 2, 5, 7, 8);
        CommonButtons.Notice(b, null, new Vector3(TitleX, 4.35f, -1.5f), 2.5f, 0.7f);

        var camera = b.Create(Controller);
        camera.Script(new WOFScreen());
        camera.Script(new CommonStuff());
    }

    /// <summary>
    /// Makes an object whose origin carries its contents, so moving it moves everything inside. The
    /// backing, 7.2 high and centred on -1.05, runs from y 2.55 down to -4.65, which bounds what
    /// the fillers can place.
    /// </summary>
    private static SceneObject Panel(SceneBuilder b, int n, bool withBack)
    {
        var hidden = WOFScreen.PanelHidden;
        var panel = b.Create("Panel_" + n, hidden.X, hidden.Y, hidden.Z);
        if (withBack) b.Create("Panel_" + n + "_Back", 0, -1.05f, 0, panel).Sprite("Panel", 17f, 7.2f);
        return panel;
    }

    private static void Career(SceneBuilder b, SceneObject panel)
    {
        b.Create("Career_Hero", -6.3f, -1.35f, -0.1f, panel).Sprite("Tavr_Stance", 3.1f, 4.65f);
        b.Create("Txt_Career_Name", -6.3f, 1.75f, -0.1f, panel).Label(FullName, 0.4f, Gold);
        // Between the name and the player's own buttons.
        b.Create("Txt_Career_Role", 0.1f, 1.9f, -0.1f, panel).Label(Role, 0.26f, Faint);
        // The player's own career and innings, beside Tavrin's.
        (string Name, string Caption, string Target, string Method, float X)[] own =
        [
            ("Btn_MyCareer", "MY CAREER", MyCareerPanel.Name, nameof(MyCareerPanel.ShowMine), 5.3f),
            ("Btn_Replays", "REPLAYS", Controller, nameof(WOFScreen.ShowReplays), 7.3f),
        ];
        foreach (var (name, caption, target, method, x) in own)
        {
            var button = b.Create(name, x, 1.95f, -0.2f, panel).Sprite("Button", 1.95f, 0.55f, TabColour).Button(target, method, 1.95f, 0.55f);
            b.Create(name + "_Caption", 0, 0, -0.05f, button).Label(caption, 0.2f);
        }

        float[] columns = [-2.5f, -0.4f, 1.5f, 3.35f, 4.95f, 6.15f, 7.4f];
        for (int c = 0; c < columns.Length; c++)
        {
            b.Create("Txt_Stat_Head_" + (c + 1), columns[c], 1.1f, -0.1f, panel).Label(StatColumns[c], 0.28f, Gold);
            for (int f = 0; f < Formats.Length; f++)
                b.Create($"Txt_Stat_{f + 1}_{c + 1}", columns[c], 0.45f - f * 0.7f, -0.1f, panel).Label(Formats[f][c], 0.36f);
        }
        for (int i = 0; i < Highlights.Length; i++)
        {
            float y = -1.8f - i * 0.8f;
            b.Create("Career_Star_" + (i + 1), -3.45f, y, -0.1f, panel).Sprite("Icon_Trophy", 0.5f, 0.5f);
            b.Create("Txt_Career_Note_" + (i + 1), -3.0f, y, -0.1f, panel).Label(Highlights[i], 0.3f, align: TextAlign.Left);
        }
    }

    private static void RecordsPanel(SceneBuilder b, SceneObject panel)
    {
        for (int i = 0; i < Records.Length; i++)
        {
            float y = 1.85f - i * 0.88f;
            b.Create("Record_Cup_" + (i + 1), -7.2f, y, -0.1f, panel).Sprite("Icon_Trophy", 0.55f, 0.55f);
            b.Create("Txt_Record_" + (i + 1), -6.6f, y, -0.1f, panel).Label(Records[i], 0.34f, align: TextAlign.Left);
        }
    }

    private static void Centuries(SceneBuilder b, SceneObject panel)
    {
        string[] lists = ["", $"TEST HUNDREDS  ·  {TestCenturies.Length}", $"ONE-DAY HUNDREDS  ·  {OneDayCenturies.Length}"];
        for (int i = 1; i <= WOFScreen.CenturyLists; i++)
        {
            float x = i == 1 ? -3.4f : 3.4f;
            var caption = b.Create("Btn_Cen_" + i, x, 1.95f, -0.2f, panel).Label(lists[i], 0.3f, WOFScreen.Grey)
                .Button(Controller, nameof(WOFScreen.HandleCenturyBtns), 6.2f, 0.7f, i);
            b.Create("Cen_Back_" + i, 0, 0, 0.05f, caption).Sprite("Button", 6.2f, 0.7f, TabColour);
        }
        float[] columns = [-6.2f, -3.0f, 1.0f, 5.0f];
        for (int c = 0; c < columns.Length; c++)
            b.Create("Txt_Cen_Head_" + (c + 1), columns[c], 1.22f, -0.2f, panel).Label(CenturyColumns[c], 0.28f, Gold);

        var view = b.Create("Century_View", ViewCentre.X, ViewCentre.Y, -0.1f, panel);
        view.Add(new ScrollArea(ViewSize.X, ViewSize.Y));
        var start = WOFScreen.CenturyContentStart;
        var content = b.Create("Century_Content", start.X, start.Y, start.Z, view);
        CenturyList(b, content, 1, TestCenturies, columns);
        CenturyList(b, content, 2, OneDayCenturies, columns);

        const float track = 4.6f;
        var trackBar = b.Create("Century_Track", ViewSize.X / 2 - 0.2f, 0, -0.05f, view).Sprite("White", 0.12f, track, new Rgba(1, 1, 1, 0.15f));
        var thumb = b.Create("Century_Thumb", 0, 0, -0.01f, trackBar).Sprite("White", 0.12f, 1.2f, new Rgba(1, 1, 1, 0.65f));
        view.Script(new ScrollList { Content = content, RowHeight = RowHeight, Thumb = thumb, TrackHeight = track });

        b.Create("Txt_Cen_Keys", 0, -4.25f, -0.2f, panel)
            .Label("wheel, drag, ↑ ↓, Page Up / Down scroll  ·  ← → switch list", 0.24f, Faint);
    }

    private static void CenturyList(SceneBuilder b, SceneObject content, int n, ImmutableArray<(string Score, string Against, int Year)> hundreds, float[] columns)
    {
        // The list starts at its hidden offset, and the rows subtract that offset again. They
        // therefore land in the window only while the list itself stays at this position.
        var hidden = WOFScreen.CenturyHidden;
        var list = b.Create("Century_" + n, hidden.X, hidden.Y, hidden.Z, content);
        // The first row sits just under the window's top edge, whatever the list's own offset.
        float top = ViewSize.Y / 2 - RowHeight / 2 - 0.05f - hidden.Y;
        // Measured from the content, row 0 is at 2.4 - 0.3 - 0.05 = 2.05 and row 23, the last Test
        // hundred, at 2.05 - 23 × 0.6 = -11.75, far below the window's edge at -2.4 until
        // scrolled.
        for (int r = 0; r < hundreds.Length; r++)
        {
            var (score, against, year) = hundreds[r];
            string name = $"Cen_{n}_{r + 1:00}";
            var row = b.Create(name, -hidden.X, top - r * RowHeight, 0, list);
            // The strip is 0.04 lower than the row spacing, which leaves a thin line between rows;
            // even indexes get the brighter tint.
            row.Sprite("White", ViewSize.X - 0.6f, RowHeight - 0.04f, new Rgba(1, 1, 1, r % 2 == 0 ? 0.08f : 0.03f));
            // Cells, parts and columns are matched by index, so they must keep the same order and
            // length. The first Test score becomes Cen_1_01_Score.
            string[] cells = [NumberText.Of(r + 1), score, "v " + against, NumberText.Of(year)];
            string[] parts = ["No", "Score", "Against", "Year"];
            for (int c = 0; c < cells.Length; c++)
                b.Create($"{name}_{parts[c]}", columns[c], 0, -0.05f, row).Label(cells[c], 0.36f, c == 1 ? Gold : Rgba.White);
        }
    }
}
