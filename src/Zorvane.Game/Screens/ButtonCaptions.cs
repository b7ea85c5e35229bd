using System.Collections.Frozen;
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Game.Scenes;

namespace Zorvane.Game.Screens;

/// <summary>
/// Captions for a screen's icon buttons: the caption of the button under the mouse, else of the
/// one the keyboard focus is on, shows beside it (below, or above for a button low on the screen).
/// </summary>
public sealed class ButtonCaptions : Script
{
    public const string CaptionName = "Caption_Tip";
    private const float Gap = 0.72f, Hidden = 5, InFront = -8.5f;

    private readonly FrozenDictionary<string, string> captions;
    private SceneObject tip = null!;
    private TextLabel text = null!;
    private SceneObject? shownFor;

    /// <param name="captions">The caption of each button, by the button's object name.</param>
    public ButtonCaptions(IReadOnlyDictionary<string, string> captions) => this.captions = captions.ToFrozenDictionary(StringComparer.Ordinal);

    /// <summary>The caption on show; null when none is.</summary>
    public string? Shown => shownFor is null ? null : text.Committed;

    protected override void Awake()
    {
        var b = new SceneBuilder(Runtime);
        tip = b.Create(CaptionName, 0, 0, Hidden);
        b.Create("Caption_Tip_Back", 0, 0, 0, tip).Sprite("Panel", 3.3f, 0.5f);
        text = b.Create("Txt_Caption_Tip", 0, 0, -0.05f, tip).Label("", 0.26f).Require<TextLabel>();
    }

    protected override void Update()
    {
        var input = Runtime.Input;
        var target = Captioned(input.Hovered) ?? Captioned(input.Focus.Focused);
        if (target == shownFor) return;
        shownFor = target;
        if (target is null)
        {
            tip.LocalPosition = tip.LocalPosition with { Z = Hidden };
            return;
        }
        text.Set(captions[target.Name]);
        var p = target.Position;
        float y = p.Y > 0 ? p.Y - Gap : p.Y + Gap;
        // Kept on screen: a corner button's caption moves in rather than off the edge.
        float x = Math.Clamp(p.X, -Runtime.HalfWidth + 1.7f, Runtime.HalfWidth - 1.7f);
        tip.LocalPosition = new Vector3(x, y, InFront);
    }

    private SceneObject? Captioned(PushButton? button) =>
        button is not null && captions.ContainsKey(button.Owner.Name) ? button.Owner : null;
}
