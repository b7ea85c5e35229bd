using System.Collections.Immutable;
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Game.Host;
using Zorvane.Game.Scenes;
using Zorvane.Game.Services;
using Zorvane.Match;

namespace Zorvane.Game.Screens;

/// <summary>
/// The settings, over whatever screen opened them: music and effects volume, fullscreen, the
/// player's name and erasing all progress (after the splash's question). It lives on a persistent
/// object made by the first scene; a button opens it with <see cref="Open"/>, Escape closes it.
/// </summary>
public sealed class SettingsPanel : Script
{
    public const string Name = "Settings_Overlay";
    public const int VolumeStep = 10;
    private const string Prefix = "Settings_";
    private const float Hidden = 6, InFront = -9.3f;
    /// <summary>Out of view even while the panel it sits on is in front (its z is the panel's plus its own).</summary>
    private const float QuestionHidden = 16;
    private static readonly Rgba Gold = Rgba.FromHex(0xF6D77A), Navy = Rgba.FromHex(0x23406E), Red = Rgba.FromHex(0xC8463C);
    /// <summary>Keys that type while a name is being written, rather than move or press the focus.</summary>
    private static readonly ImmutableArray<string> TypingKeys = ["Enter", "Space", "Tab", "Left", "Right", "Up", "Down"];

    private SceneObject? panel;
    private SceneObject question = null!;
    private TextLabel music = null!, effects = null!, fullscreen = null!, name = null!, erase = null!;
    private readonly Func<string, bool> typeKey;
    private readonly Action<string> typeText;
    private readonly List<string> claimedKeys = new();
    private string? typed;

    public SettingsPanel()
    {
        typeKey = TypeKey;
        typeText = TypeText;
    }

    /// <summary>Which release this is, for a player telling us about a fault.</summary>
    public static string AboutLine => "ZORVANE " + GameVersion.Number;

    public bool IsOpen => panel is not null && InputRouter.InView(panel);

    /// <summary>Whether the name is being written (the keyboard types into it).</summary>
    public bool IsEditingName => typed is not null;

    private PlayerSettings Settings => PlayerSettings.Of(Runtime);

    /// <summary>Made the first time it opens: most runs never open it, and its objects would sit in every frame.</summary>
    private SceneObject Build()
    {
        var b = new SceneBuilder(Runtime);
        var root = panel = b.Create(Prefix + "Panel", 0, 0, Hidden, Owner);
        b.Create(Prefix + "Dim", 0, 0, 0, root).Sprite("White", 17.8f, 10f, new Rgba(0.02f, 0.04f, 0.1f, 0.8f)).Blocker(17.8f, 10f);
        b.Create(Prefix + "Back", 0, -0.2f, -0.05f, root).Sprite("Panel", 10.4f, 7.4f);
        b.Create(Prefix + "Title", 0, 2.95f, -0.1f, root).Label("SETTINGS", 0.6f, Gold);
        music = VolumeRow(b, root, "MUSIC", 1.9f, 1);
        effects = VolumeRow(b, root, "EFFECTS", 0.9f, 3);
        fullscreen = Row(b, root, "FULLSCREEN", -0.1f, "Btn_Fullscreen", nameof(ToggleFullscreen), 2.6f, Navy);
        name = Row(b, root, "PLAYER NAME", -1.1f, "Btn_Name", nameof(EditName), 3.4f, Navy);
        // As wide as the name's, for "FROM THE HUB" in a match.
        erase = Row(b, root, "ALL PROGRESS", -2.1f, "Btn_Erase", nameof(AskErase), 3.4f, Red);
        b.Create(Prefix + "Hint", 0, -2.95f, -0.1f, root).Label("click the name to write it · Enter keeps it · Esc closes", 0.24f, new Rgba(1, 1, 1, 0.7f));
        b.Create(Prefix + "Version", 0, -3.45f, -0.1f, root).Label(AboutLine, 0.2f, new Rgba(1, 1, 1, 0.5f));
        b.Create("Btn_Settings_Close", 4.6f, 2.95f, -0.15f, root).Sprite("Button_Round", 0.8f, 0.8f, Red)
            .Button(Name, nameof(Close), 0.8f, 0.8f).FocusFirst();
        b.Create(Prefix + "Close_Icon", 4.6f, 2.95f, -0.2f, root).Label("X", 0.4f);

        question = SplashScene.ClearDataPrompt(b, panel, Name, nameof(AnswerErase), Prefix);
        question.LocalPosition = new Vector3(0, 0, QuestionHidden);
        return root;
    }

    private static TextLabel VolumeRow(SceneBuilder b, SceneObject root, string caption, float y, int down)
    {
        Caption(b, root, caption, y);
        foreach (var (x, sign, argument) in new[] { (0.6f, "-", down), (3.8f, "+", down + 1) })
        {
            b.Create(Prefix + caption + sign, x, y, -0.15f, root).Sprite("Button_Round", 0.8f, 0.8f, Navy)
                .Button(Name, nameof(ChangeVolume), 0.8f, 0.8f, argument);
            b.Create(Prefix + caption + sign + "_Sign", x, y, -0.2f, root).Label(sign, 0.45f);
        }
        return b.Create(Prefix + "Txt_" + caption, 2.2f, y, -0.15f, root).Label("", 0.42f, Gold).Require<TextLabel>();
    }

    private static TextLabel Row(SceneBuilder b, SceneObject root, string caption, float y, string button, string method, float width, Rgba color)
    {
        Caption(b, root, caption, y);
        b.Create(button, 2.2f, y, -0.15f, root).Sprite("Button", width, 0.8f, color).Button(Name, method, width, 0.8f);
        return b.Create("Txt_" + button[4..], 2.2f, y, -0.2f, root).Label("", 0.36f).Require<TextLabel>();
    }

    private static void Caption(SceneBuilder b, SceneObject root, string caption, float y) =>
        b.Create(Prefix + caption, -4.4f, y, -0.1f, root).Label(caption, 0.36f, align: TextAlign.Left);

    public void Open()
    {
        var shown = panel ?? Build();
        Refresh();
        shown.LocalPosition = shown.LocalPosition with { Z = InFront };
    }

    /// <summary>Closes the question if it is up, else the panel; a name being written is kept.</summary>
    public void Close()
    {
        if (IsEditingName) StopEditing(keep: true);
        if (panel is null) return;
        if (InputRouter.InView(question)) { AnswerErase(0); return; }
        panel.LocalPosition = panel.LocalPosition with { Z = Hidden };
    }

    /// <summary>1 and 2 turn the music down and up, 3 and 4 the effects, a step at a time.</summary>
    public void ChangeVolume(int val)
    {
        int step = val % 2 == 1 ? -VolumeStep : VolumeStep;
        if (val <= 2) Settings.SetMusicVolume(Settings.MusicVolume + step);
        else Settings.SetEffectsVolume(Settings.EffectsVolume + step);
        Refresh();
    }

    public void ToggleFullscreen()
    {
        if (Runtime.Service<IDisplayMode>() is { } display) display.SetFullscreen(!display.IsFullscreen);
        Refresh();
    }

    /// <summary>Starts writing the name, or keeps what was written when it is being written.</summary>
    public void EditName()
    {
        if (IsEditingName) { StopEditing(keep: true); return; }
        typed = Settings.PlayerName ?? "";
        foreach (var key in TypingKeys)
        {
            if (Runtime.Input.IsClaimed(key)) continue;
            Runtime.Input.Claim(key, true);
            claimedKeys.Add(key);
        }
        Runtime.Input.KeyCapture = typeKey;
        Runtime.Input.TextCapture = typeText;
        Refresh();
    }

    /// <summary>
    /// Progress is erased from the hub only: a match under way (or its result on the card) would
    /// go on showing what is no longer stored.
    /// </summary>
    private bool CanErase => Runtime.SceneName == SceneNames.ModeSelect;

    public void AskErase()
    {
        if (CanErase) question.LocalPosition = question.LocalPosition with { Z = -0.3f };
    }

    /// <summary>1 erases every stored value, as the splash's question does, and opens the hub afresh; any other value keeps them.</summary>
    public void AnswerErase(int erase)
    {
        question.LocalPosition = question.LocalPosition with { Z = QuestionHidden };
        if (erase != 1) return;
        Runtime.Prefs.DeleteAll();
        Log.Info("the player erased every stored value from the settings");
        panel!.LocalPosition = panel.LocalPosition with { Z = Hidden };
        // Every screen shows what it read when it opened: the hub starts again from the defaults.
        Runtime.LoadScene(SceneNames.ModeSelect);
    }

    protected override void Update()
    {
        if (!IsOpen) return;
        if (InputRouter.InView(question))
        {
            if (Runtime.Input.WasReleased("Y")) AnswerErase(1);
            else if (Runtime.Input.WasReleased("N")) AnswerErase(0);
        }
        // A full-screen advert that came up took the keyboard: the name keeps what was written.
        if (IsEditingName && Runtime.Input.KeyCapture != typeKey) StopEditing(keep: true, released: false);
    }

    /// <summary>A key released while the name is written: Backspace rubs out, Enter keeps, Escape drops what was written; the others are the text's.</summary>
    private bool TypeKey(string key)
    {
        switch (key)
        {
            case "Enter": StopEditing(keep: true); return true;
            case "Escape": StopEditing(keep: false); return true;
            case "Back" when typed!.Length > 0:
                typed = typed[..^(typed.Length > 1 && char.IsSurrogatePair(typed[^2], typed[^1]) ? 2 : 1)];
                break;
        }
        Refresh();
        return true;
    }

    /// <summary>
    /// Text the keyboard typed, as the window had it (its capitals however quick the Shift, the
    /// marks of the player's layout): whole characters kept while they fit the name.
    /// </summary>
    private void TypeText(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int length = char.IsSurrogatePair(text, i) ? 2 : 1;
            string piece = text.Substring(i, length);
            i += length - 1;
            if (char.IsControl(piece[0]) || char.IsSurrogate(piece[0]) && length == 1) continue;
            if (typed!.Length + piece.Length <= PlayerSettings.MaxNameLength) typed += piece;
        }
        Refresh();
    }

    private void StopEditing(bool keep, bool released = true)
    {
        if (keep) Settings.SetPlayerName(typed!);
        typed = null;
        foreach (var key in claimedKeys) Runtime.Input.Claim(key, false);
        claimedKeys.Clear();
        if (released) Runtime.Input.KeyCapture = null;
        if (Runtime.Input.TextCapture == typeText) Runtime.Input.TextCapture = null;
        Refresh();
    }

    private void Refresh()
    {
        music.Set(NumberTextPercent(Settings.MusicVolume));
        effects.Set(NumberTextPercent(Settings.EffectsVolume));
        fullscreen.Set(Runtime.Service<IDisplayMode>() is { } display ? (display.IsFullscreen ? "ON" : "OFF") : "NO WINDOW");
        name.Set(typed is not null ? typed + "_" : PlayerSettings.NameOf(Runtime));
        erase.Set(CanErase ? "ERASE..." : "FROM THE HUB");
        Require("Btn_Erase").Require<MessageButton>().Enabled = CanErase;
    }

    private static string NumberTextPercent(int percent) => Rules.NumberText.Of(percent) + " %";
}
