using System.Collections.Immutable;
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Game.Host;
using Zorvane.Game.Scenes;
using Zorvane.Game.Services;
using Zorvane.Match;

namespace Zorvane.Game.Screens;

/// <summary>
/// The settings, over whatever screen opened them, in sections a row of tabs shows one at a time:
/// the general ones (music and effects volume, fullscreen, the player's name and erasing all
/// progress, after the splash's question), the keys (<see cref="ControlsSection"/>), and access:
/// the text size, "reduce flashing and motion", "show sound cues" and the match speed of assist mode. A line at
/// the foot says what the button under the pointer or with the focus does. It lives on a
/// persistent object made by the first scene; a button opens it with <see cref="Open"/>, Escape closes it.
/// </summary>
public sealed class SettingsPanel : Script
{
    public const string Name = "Settings_Overlay";
    public const int VolumeStep = 10;
    private const string Prefix = "Settings_";
    private const float Hidden = 6, InFront = -9.3f;
    /// <summary>Out of view even while the panel it sits on is in front (its z is the panel's plus its own).</summary>
    private const float QuestionHidden = 16;
    public const int GeneralSection = 0, ControlsSectionNumber = 1, AccessSection = 2;
    private static readonly ImmutableArray<(string Caption, string Says)> Sections =
    [
        ("GENERAL", "sound, the window, your name and your progress"),
        ("CONTROLS", "the keys and pad buttons of each action: press one, then the key"),
        ("ACCESS", "larger text, calmer effects, the sounds shown on screen, a slower match"),
    ];
    private static readonly Rgba Gold = Rgba.FromHex(0xF6D77A), Navy = Rgba.FromHex(0x23406E), Red = Rgba.FromHex(0xC8463C), Chosen = Rgba.FromHex(0x3F74C2);
    /// <summary>Keys that type while a name is being written, rather than move or press the focus.</summary>
    private static readonly ImmutableArray<string> TypingKeys = ["Enter", "Space", "Tab", "Left", "Right", "Up", "Down"];

    private SceneObject? panel;
    private SceneObject question = null!;
    private TextLabel music = null!, effects = null!, fullscreen = null!, name = null!, erase = null!, says = null!;
    private TextLabel textSize = null!, reduceMotion = null!, soundCues = null!, matchSpeed = null!;
    private readonly List<SceneObject> sections = new();
    private readonly Dictionary<string, string> buttonSays = new(StringComparer.Ordinal);
    private int section;
    private string? notice;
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
        // Its top stays below the top banner, which a screen may show over the panel.
        b.Create(Prefix + "Back", 0, -0.6f, -0.05f, root).Sprite("Panel", 15.4f, 8.7f);
        b.Create(Prefix + "Title", 0, 3.15f, -0.1f, root).Label("SETTINGS", 0.5f, Gold);
        b.Create("Btn_Settings_Close", 6.9f, 3.15f, -0.15f, root).Sprite("Button_Round", 0.8f, 0.8f, Red)
            .Button(Name, nameof(Close), 0.8f, 0.8f).FocusFirst();
        b.Create(Prefix + "Close_Icon", 6.9f, 3.15f, -0.2f, root).Label("X", 0.4f);
        Says("Btn_Settings_Close", "closes the settings (Esc)");
        for (int i = 0; i < Sections.Length; i++)
        {
            float x = (i - (Sections.Length - 1) / 2f) * 4.2f;
            string tab = "Btn_Section_" + i;
            b.Create(tab, x, 2.35f, -0.15f, root).Sprite("Button", 3.8f, 0.7f, Navy).Button(Name, nameof(ShowSection), 3.8f, 0.7f, i);
            b.Create("Txt_Section_" + i, x, 2.35f, -0.2f, root).Label(Sections[i].Caption, 0.3f);
            Says(tab, Sections[i].Says);
            sections.Add(b.Create(Prefix + "Section_" + i, 0, 0, i == 0 ? 0 : QuestionHidden, root));
        }
        var general = sections[GeneralSection];
        music = VolumeRow(b, general, "MUSIC", 1.5f, 1);
        effects = VolumeRow(b, general, "EFFECTS", 0.6f, 3);
        fullscreen = Row(b, general, "FULLSCREEN", -0.3f, "Btn_Fullscreen", nameof(ToggleFullscreen), Navy);
        name = Row(b, general, "PLAYER NAME", -1.2f, "Btn_Name", nameof(EditName), Navy);
        erase = Row(b, general, "ALL PROGRESS", -2.1f, "Btn_Erase", nameof(AskErase), Red);
        Says(Prefix + "MUSIC-", "the music quieter or louder");
        Says(Prefix + "MUSIC+", "the music quieter or louder");
        Says(Prefix + "EFFECTS-", "the sound effects quieter or louder");
        Says(Prefix + "EFFECTS+", "the sound effects quieter or louder");
        Says("Btn_Fullscreen", "the game in a window or on the whole screen");
        Says("Btn_Name", "click the name to write it · Enter keeps it · Esc drops it");
        Says("Btn_Erase", "erases every score and setting, after a question (from the hub)");
        Owner.Require<ControlsSection>().Build(b, sections[ControlsSectionNumber], Says);
        // A row apart, for captions of two lines at the largest text.
        var access = sections[AccessSection];
        textSize = Row(b, access, "TEXT SIZE", 1.5f, "Btn_Text_Size", nameof(NextTextSize), Navy);
        reduceMotion = Row(b, access, "REDUCE FLASHING AND MOTION", 0.3f, "Btn_Reduce_Motion", nameof(ToggleReduceMotion), Navy);
        soundCues = Row(b, access, "SHOW SOUND CUES", -0.9f, "Btn_Sound_Cues", nameof(ToggleSoundCues), Navy);
        matchSpeed = Row(b, access, "MATCH SPEED", -2.1f, "Btn_Match_Speed", nameof(NextMatchSpeed), Navy);
        Says("Btn_Text_Size", "every text at 100, 125 or 150 % of its size");
        Says("Btn_Reduce_Motion", "softer bursts and hit marks, shorter pops: at most a flash or so a second");
        Says("Btn_Sound_Cues", "a caption on screen for each sound the game makes");
        Says("Btn_Match_Speed", MatchSpeedSays);
        says = b.Create(Prefix + "Hint", 0, -3.65f, -0.1f, root).Label("", 0.24f, new Rgba(1, 1, 1, 0.85f)).Require<TextLabel>();
        b.Create(Prefix + "Version", 0, -4.3f, -0.1f, root).Label(AboutLine, 0.2f, new Rgba(1, 1, 1, 0.6f));

        question = SplashScene.ClearDataPrompt(b, panel, Name, nameof(AnswerErase), Prefix);
        question.LocalPosition = new Vector3(0, 0, QuestionHidden);
        return root;
    }

    /// <summary>What the foot of the panel says while <paramref name="button"/> is under the pointer or has the focus.</summary>
    private void Says(string button, string line) => buttonSays[button] = line;

    private static TextLabel VolumeRow(SceneBuilder b, SceneObject root, string caption, float y, int down)
    {
        Caption(b, root, caption, y);
        foreach (var (x, sign, argument) in new[] { (-0.4f, "-", down), (3.6f, "+", down + 1) })
        {
            b.Create(Prefix + caption + sign, x, y, -0.15f, root).Sprite("Button_Round", 0.8f, 0.8f, Navy)
                .Button(Name, nameof(ChangeVolume), 0.8f, 0.8f, argument);
            b.Create(Prefix + caption + sign + "_Sign", x, y, -0.2f, root).Label(sign, 0.45f);
        }
        return b.Create(Prefix + "Txt_" + caption, 1.6f, y, -0.15f, root).Label("", 0.42f, Gold).Require<TextLabel>();
    }

    /// <summary>A row with one wide button: as wide as "FROM THE HUB" needs in a match at the largest text.</summary>
    private static TextLabel Row(SceneBuilder b, SceneObject root, string caption, float y, string button, string method, Rgba color)
    {
        Caption(b, root, caption, y);
        b.Create(button, 1.6f, y, -0.15f, root).Sprite("Button", 4.8f, 0.8f, color).Button(Name, method, 4.8f, 0.8f);
        return b.Create("Txt_" + button[4..], 1.6f, y, -0.2f, root).Label("", 0.36f).Require<TextLabel>();
    }

    /// <summary>A row's caption, in lines as wide as the room left of its button.</summary>
    private static void Caption(SceneBuilder b, SceneObject root, string caption, float y) =>
        b.Create(Prefix + caption, -6.6f, y, -0.1f, root).Label(caption, 0.36f, align: TextAlign.Left, wrap: 5.5f);

    /// <summary>100, 125, 150 % and round again; every text on screen takes the new size at once.</summary>
    public void NextTextSize()
    {
        var sizes = PlayerSettings.TextSizes;
        Settings.SetTextSize(sizes[(sizes.IndexOf(Settings.TextSize) + 1) % sizes.Length], Runtime);
        Refresh();
    }

    /// <summary>What the match speed's button does, at the panel's foot.</summary>
    public const string MatchSpeedSays = "assist: the next innings slower, down to 50 %; it is kept but never ranked";

    /// <summary>100, 90 ... 50 % and back to 100: the speed the next innings is played at.</summary>
    public void NextMatchSpeed()
    {
        int slower = Settings.MatchSpeed - MatchRules.SpeedStep;
        Settings.SetMatchSpeed(slower < MatchRules.SlowestSpeed ? MatchRules.FullSpeed : slower);
        Refresh();
    }

    public void ToggleReduceMotion()
    {
        Settings.SetReduceMotion(!Settings.ReduceMotion, Runtime);
        Refresh();
    }

    public void ToggleSoundCues()
    {
        Settings.SetSoundCues(!Settings.SoundCues);
        Refresh();
    }

    /// <summary>Shows section <paramref name="number"/> (0 the general settings, 1 the keys), the others out of view.</summary>
    public void ShowSection(int number)
    {
        if (IsEditingName) StopEditing(keep: true);
        Owner.Require<ControlsSection>().StopWaiting();
        section = Math.Clamp(number, 0, sections.Count - 1);
        for (int i = 0; i < sections.Count; i++)
            sections[i].LocalPosition = sections[i].LocalPosition with { Z = i == section ? 0 : QuestionHidden };
        Refresh();
    }

    /// <summary>Says <paramref name="line"/> at the panel's foot in place of what the buttons do, until it is cleared with null.</summary>
    public void Notice(string? line)
    {
        notice = line;
        ShowSays();
    }

    public void Open()
    {
        var shown = panel ?? Build();
        ShowSection(section);
        shown.LocalPosition = shown.LocalPosition with { Z = InFront };
    }

    /// <summary>Closes the question if it is up, else the panel; a name being written is kept.</summary>
    public void Close()
    {
        if (IsEditingName) StopEditing(keep: true);
        if (panel is null) return;
        Owner.Require<ControlsSection>().StopWaiting();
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
        ShowSays();
    }

    private void ShowSays()
    {
        var pointed = Runtime.Input.Hovered ?? Runtime.Input.Focus.Focused;
        string line = notice ?? (pointed is not null && buttonSays.TryGetValue(pointed.Owner.Name, out var known) ? known : Sections[section].Says);
        if (says.Committed != line) says.Set(line);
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
        textSize.Set(NumberTextPercent(Settings.TextSize));
        reduceMotion.Set(Settings.ReduceMotion ? "ON" : "OFF");
        soundCues.Set(Settings.SoundCues ? "ON" : "OFF");
        matchSpeed.Set(NumberTextPercent(Settings.MatchSpeed) + (Settings.MatchSpeed == MatchRules.FullSpeed ? "" : "  " + Match.ResultCard.AssistMark));
        Require("Btn_Erase").Require<MessageButton>().Enabled = CanErase;
        for (int i = 0; i < sections.Count; i++)
            Require("Btn_Section_" + i).Require<SpriteRenderer>().Color = i == section ? Chosen : Navy;
        ShowSays();
    }

    private static string NumberTextPercent(int percent) => Rules.NumberText.Of(percent) + " %";
}
