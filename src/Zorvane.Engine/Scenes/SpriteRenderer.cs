using System.Numerics;

namespace Zorvane.Engine;

/// <summary>Draws a named sprite (or a picture set at run time) centred on its object.</summary>
public sealed class SpriteRenderer : Component
{
    public SpriteRenderer(string spriteName, float width, float height)
    {
        SpriteName = spriteName;
        Size = new Vector2(width, height);
    }

    public string SpriteName { get; set; }
    public Rgba Color { get; set; } = Rgba.White;
    /// <summary>Width and height in world units before the object's scale.</summary>
    public Vector2 Size { get; set; }
    public bool Enabled { get; set; } = true;
    /// <summary>The point of the sprite that sits on the object's position: (0.5, 0.5) is the centre, (1, 0.5) the right edge; scaling keeps it in place.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>A picture that replaces the named sprite (a downloaded image on a card).</summary>
    public Image? Texture { get; set; }
}
