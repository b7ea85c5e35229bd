using System.Numerics;

namespace Zorvane.Engine;

/// <summary>
/// A text label. Setting <see cref="Text"/> changes what the label holds; the drawn text changes
/// when it is committed, as with the toolkit's text meshes.
/// </summary>
public sealed class TextLabel : Component
{
    public TextLabel(string text, float height)
    {
        Text = text;
        Committed = text;
        Height = height;
    }

    public string Text { get; set; }
    public string Committed { get; private set; }
    /// <summary>Line height in world units before the object's scale.</summary>
    public float Height { get; set; }
    public Rgba Color { get; set; } = Rgba.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    /// <summary>Lines longer than this (world units) wrap; 0 means no wrapping.</summary>
    public float WrapWidth { get; set; }
    /// <summary>Lines past this many (after wrapping) are not drawn, so a long text keeps to its place; 0 means all.</summary>
    public int MaxLines { get; set; }
    public bool Shadow { get; set; } = true;
    public bool Enabled { get; set; } = true;

    public void Commit() => Committed = Text;

    /// <summary>Sets the text and commits it.</summary>
    public void Set(string text)
    {
        Text = text;
        Commit();
    }
}
