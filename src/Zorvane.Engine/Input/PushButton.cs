using System.Numerics;

namespace Zorvane.Engine;

/// <summary>
/// The toolkit's push button: touched, held, slid off and back, released. Subclasses decide what a
/// touch and a release do. A switched-off button takes no touches.
/// </summary>
public abstract class PushButton : Component, ITouchable
{
    protected PushButton(float width, float height) => Size = new Vector2(width, height);

    public Vector2 Size { get; set; }
    public bool Enabled { get; set; } = true;
    bool ITouchable.TakesTouches => Enabled;
    /// <summary>Takes the keyboard and gamepad focus; off for buttons that keys of their own play.</summary>
    public bool Focusable { get; set; } = true;
    /// <summary>Its panel's first choice: the focus goes here when the panel comes up.</summary>
    public bool FocusFirst { get; set; }
    /// <summary>A finger is down on the button and over it.</summary>
    public bool IsHeld
    {
        get => held;
        internal set
        {
            if (held == value) return;
            held = value;
            Owner.HeldChanged();
        }
    }

    private bool held;

    /// <summary>A finger went down on the button.</summary>
    protected internal virtual void OnTouch() { }
    /// <summary>A held finger slid off the button (<paramref name="over"/> false) or back onto it.</summary>
    protected internal virtual void OnSlide(bool over) { }
    /// <summary>The finger went up; <paramref name="over"/> says whether it was over the button.</summary>
    protected internal virtual void OnRelease(bool over) { }
}
