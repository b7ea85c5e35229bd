using Zorvane.Engine;
using Zorvane.Game.Scenes;

namespace Zorvane.Game.Services;

/// <summary>
/// A short notice over any scene, on a persistent object: what a share did, or that a link found
/// no browser to open it (its address then goes to the clipboard). It counts real time, so it also
/// goes away while the game is paused.
/// </summary>
public sealed class ShareNotice : Script
{
    public const string Name = "ShareNotice";
    public const float Seconds = 3f;
    public const string NoBrowser = "Could not open a web browser";
    public const string OnClipboard = "the address is on the clipboard: ", NotOnClipboard = "open this address yourself: ";
    private const float Hidden = 6, InFront = -9.45f;

    private SceneObject panel = null!;
    private TextLabel title = null!, line = null!;
    private float left;

    /// <summary>The notice's lines while it is up; null otherwise.</summary>
    public string? Text => left > 0 ? title.Committed + "\n" + line.Committed : null;

    protected override void Awake()
    {
        var b = new SceneBuilder(Runtime);
        // Under the result card, right of the achievement pop-up's place at the foot of the screen
        // (it may come with the notice, as a share unlocks an achievement): the line wraps to
        // two, so an address has a line of its own.
        panel = b.Create("Share_Notice", 4.8f, -4.28f, Hidden, Owner);
        b.Create("Share_Notice_Back", 0, 0, 0, panel).Sprite("Panel", 7.9f, 1.4f);
        title = b.Create("Txt_Share_Title", 0, 0.38f, -0.1f, panel).Label("", 0.3f, Rgba.FromHex(0xF6D77A), wrap: 7.5f).Require<TextLabel>();
        title.MaxLines = 1;
        line = b.Create("Txt_Share_Line", 0, -0.22f, -0.1f, panel).Label("", 0.24f, wrap: 7.5f).Require<TextLabel>();
        line.MaxLines = 2;
        Runtime.LinkNotOpened = (link, copied) => Show(NoBrowser, (copied ? OnClipboard : NotOnClipboard) + Shortened(link.AbsoluteUri, Runtime.TextScale));
    }

    /// <summary>The address's start, as much as its own line holds at the text's size: it cannot wrap.</summary>
    private static string Shortened(string address, float textScale)
    {
        int room = (int)(48 / textScale);
        return address.Length <= room ? address : address[..(room - 1)] + "…";
    }

    public void Show(string heading, string text)
    {
        title.Set(heading);
        line.Set(text);
        left = Seconds;
        panel.LocalPosition = panel.LocalPosition with { Z = InFront };
    }

    protected override void Update()
    {
        if (left <= 0) return;
        left -= Time.UnscaledDeltaTime;
        if (left <= 0) panel.LocalPosition = panel.LocalPosition with { Z = Hidden };
    }
}
