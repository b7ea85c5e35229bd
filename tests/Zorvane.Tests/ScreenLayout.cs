using System.Numerics;
using Zorvane.Desktop.Art;
using Zorvane.Desktop.Rendering;
using Zorvane.Engine;
using Zorvane.Game.Art;

namespace Zorvane.Tests;

/// <summary>
/// What a player sees of a screen, in the window's layout pixels: every text as the renderer lays
/// it out with the labels' font, every sprite, in the order they are drawn. <see cref="Faults"/>
/// says where a text leaves the window or the panel it sits on, where two texts meet, where
/// something drawn over a text hides it, and where a button leaves its panel.
/// </summary>
internal static class ScreenLayout
{
    /// <summary>Edges may touch to within this much (layout pixels): the font's metrics are fractional.</summary>
    private const float Slack = 0.5f;

    /// <summary>
    /// Pairs of texts meant to meet, by their objects' names, each with why. A text laid over a
    /// picture for a shadow or an outline would go here; keep the list short.
    /// </summary>
    private static readonly (string A, string B, string Why)[] MeantToMeet =
    [
        ("Txt_Percentage_Shadow", "Txt_Percentage", "the loading screen's percentage is drawn twice, a dark copy a little lower right under it for a deeper shadow"),
    ];

    private sealed record Item(SceneObject Object, int Rank, Vector2 Min, Vector2 Max, string? Text, SpriteRenderer? Sprite)
    {
        public string Name => Text is null ? Object.Name : $"{Object.Name} \"{Text}\"";
        public Vector2 Centre => (Min + Max) / 2;
        public float Area => (Max.X - Min.X) * (Max.Y - Min.Y);
        public bool Blocks => Object.Get<TouchBlocker>() is not null;
        public bool IsPanel => Sprite is not null && Sprite.Texture is null && SpriteArt.StretchMargins(Sprite.SpriteName) is not null;
        public bool IsButton => Sprite is not null && Object.Get<PushButton>() is not null;
        public bool Persistent => IsPersistent(Object);

        public bool Overlaps(Item o) =>
            Min.X < o.Max.X - Slack && o.Min.X < Max.X - Slack && Min.Y < o.Max.Y - Slack && o.Min.Y < Max.Y - Slack;

        public bool Holds(Vector2 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y;
    }

    private static readonly Lock Measuring = new();
    private static readonly LabelMeasure Measure = new(FontLocator.Read()
        ?? throw new InvalidOperationException($"the layout checks measure texts with the game's font: install DejaVu Sans or set {FontLocator.Variable}"));
    private static readonly Dictionary<string, (float Left, float Top, float Right, float Bottom)> Insets = new(StringComparer.Ordinal);

    /// <summary>Every fault of the layout on screen now in a window at <paramref name="windowScale"/> (1: 1280 × 720), one line each; empty when there is none.</summary>
    public static List<string> Faults(Runtime runtime, float windowScale)
    {
        // What lies wholly outside the window (a panel waiting above it) is not seen.
        var items = ItemsOf(runtime, windowScale).Where(i => i.Max.X > 0 && i.Min.X < Runtime.LayoutWidth && i.Max.Y > 0 && i.Min.Y < Runtime.LayoutHeight).ToList();
        var faults = new List<string>();
        // What lies behind something that takes the touches (a pop-up's dim, a panel over the
        // screen) is not in play while that is up: the player reads and presses what is in front.
        var inPlay = items.Where(i => !items.Any(b => b.Blocks && b.Rank > i.Rank && b.Overlaps(i))).ToList();
        var texts = inPlay.Where(i => i.Text is not null).ToList();
        foreach (var text in texts)
        {
            if (text.Min.X < -Slack || text.Min.Y < -Slack || text.Max.X > Runtime.LayoutWidth + Slack || text.Max.Y > Runtime.LayoutHeight + Slack)
                faults.Add($"{text.Name} runs past the window's edge: {Describe(text)}");
            CheckInsidePanel(text, inPlay, faults);
            foreach (var cover in inPlay.Where(c => c.Sprite is not null && c.Rank > text.Rank && c.Overlaps(text)))
                faults.Add($"{cover.Name} is drawn over {text.Name}: {Describe(cover)} over {Describe(text)}");
        }
        for (int a = 0; a < texts.Count; a++)
            for (int b = a + 1; b < texts.Count; b++)
                if (texts[a].Overlaps(texts[b]) && !Meant(texts[a], texts[b]))
                    faults.Add($"{texts[a].Name} and {texts[b].Name} overlap: {Describe(texts[a])} and {Describe(texts[b])}");
        // A button the size of the window is a tap anywhere, not a button on a panel.
        foreach (var button in inPlay.Where(i => i.IsButton && !(i.Min.X <= 0 && i.Min.Y <= 0 && i.Max.X >= Runtime.LayoutWidth && i.Max.Y >= Runtime.LayoutHeight)))
        {
            if (button.Min.X < -Slack || button.Min.Y < -Slack || button.Max.X > Runtime.LayoutWidth + Slack || button.Max.Y > Runtime.LayoutHeight + Slack)
                faults.Add($"the button {button.Name} runs past the window's edge: {Describe(button)}");
            CheckInsidePanel(button, inPlay, faults);
        }
        return faults;
    }

    /// <summary>The box <paramref name="text"/>'s lines take on screen, in layout pixels (origin top left).</summary>
    public static (float Left, float Top, float Right, float Bottom) TextBox(Runtime runtime, SceneObject text, float windowScale)
    {
        var label = ItemsOf(runtime, windowScale).Single(i => i.Object == text && i.Text is not null);
        return (label.Min.X, label.Min.Y, label.Max.X, label.Max.Y);
    }

    /// <summary>
    /// The lowest contrast ratio (WCAG's, 1 to 21) of <paramref name="text"/>'s colour against what
    /// is drawn behind it, over a grid of points in the box its lines take: the sprites under it
    /// composited far to near from their art's own pixels and tints, on the black the frame is
    /// cleared to, and the text's own colour laid over that with its alpha.
    /// </summary>
    public static double WorstContrast(Runtime runtime, SceneObject text, float windowScale)
    {
        var items = ItemsOf(runtime, windowScale);
        var label = items.Single(i => i.Object == text && i.Text is not null);
        var under = items.Where(i => i.Sprite is { Texture: null } && i.Rank <= label.Rank && i.Object != text).OrderBy(i => i.Rank).ToList();
        var colour = text.Require<TextLabel>().Color;
        double worst = double.MaxValue;
        const int Steps = 12;
        for (int sx = 0; sx <= Steps; sx++)
            for (int sy = 0; sy <= Steps; sy++)
            {
                var at = label.Min + (label.Max - label.Min) * new Vector2(sx / (float)Steps, sy / (float)Steps);
                var ground = new Vector3(0, 0, 0);
                foreach (var sprite in under)
                    if (sprite.Holds(at)) ground = Over(ground, ArtColour(sprite, at));
                var face = Over(ground, new Vector4(colour.R, colour.G, colour.B, colour.A));
                double a = Luminance(face), b = Luminance(ground);
                worst = Math.Min(worst, (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05));
            }
        return worst;
    }

    /// <summary>
    /// The mean relative luminance of each of <paramref name="columns"/> × <paramref name="rows"/>
    /// parts of the window as the frame on screen now draws it, row by row from the top left: the
    /// sprites composited far to near on black, each part sampled every few layout pixels.
    /// </summary>
    public static double[] PartLuminance(Runtime runtime, int columns, int rows)
    {
        var sprites = ItemsOf(runtime, 1f).Where(i => i.Sprite is { Texture: null }).ToList();
        var parts = new double[columns * rows];
        const int Every = 10;
        int counted = 0;
        for (int y = Every / 2; y < Runtime.LayoutHeight; y += Every)
            for (int x = Every / 2; x < Runtime.LayoutWidth; x += Every)
            {
                var at = new Vector2(x, y);
                var colour = Vector3.Zero;
                foreach (var sprite in sprites)
                    if (sprite.Holds(at)) colour = Over(colour, ArtColour(sprite, at));
                parts[y * rows / Runtime.LayoutHeight * columns + x * columns / Runtime.LayoutWidth] += Luminance(colour);
                counted++;
            }
        for (int i = 0; i < parts.Length; i++) parts[i] /= (double)counted / parts.Length;
        return parts;
    }

    private static Vector3 Over(Vector3 under, Vector4 over) => new Vector3(over.X, over.Y, over.Z) * over.W + under * (1 - over.W);

    /// <summary>The sprite's art at <paramref name="at"/> (layout pixels), stretched over its box, times its tint.</summary>
    private static Vector4 ArtColour(Item sprite, Vector2 at)
    {
        var image = ArtOf(sprite.Sprite!.SpriteName);
        var tint = sprite.Sprite.Color;
        if (image is null) return new Vector4(tint.R, tint.G, tint.B, tint.A);
        var uv = (at - sprite.Min) / (sprite.Max - sprite.Min);
        int x = Math.Clamp((int)(uv.X * image.Width), 0, image.Width - 1), y = Math.Clamp((int)(uv.Y * image.Height), 0, image.Height - 1);
        var px = image.Pixels;
        int i = (y * image.Width + x) * 4;
        return new Vector4(px[i] / 255f * tint.R, px[i + 1] / 255f * tint.G, px[i + 2] / 255f * tint.B, px[i + 3] / 255f * tint.A);
    }

    private static readonly Dictionary<string, Image?> Art = new(StringComparer.Ordinal);

    private static Image? ArtOf(string name)
    {
        lock (Art)
        {
            if (!Art.TryGetValue(name, out var image)) Art[name] = image = SpriteArt.Draw(name);
            return image;
        }
    }

    /// <summary>WCAG's relative luminance of an sRGB colour.</summary>
    private static double Luminance(Vector3 c)
    {
        static double Linear(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Linear(c.X) + 0.7152 * Linear(c.Y) + 0.0722 * Linear(c.Z);
    }

    private static bool Meant(Item a, Item b) => MeantToMeet.Any(m =>
        (m.A == a.Object.Name && m.B == b.Object.Name) || (m.A == b.Object.Name && m.B == a.Object.Name));

    /// <summary>
    /// The panel something sits on is the smallest panel (a stretched frame: a panel, a button, a
    /// bar) drawn under it that holds its centre, of its own kind: the scene's, or the persistent
    /// overlays'. It must keep within that panel's body, inside the frame's rounded edge.
    /// </summary>
    private static void CheckInsidePanel(Item item, List<Item> inPlay, List<string> faults)
    {
        var panel = inPlay.Where(p => p.IsPanel && p.Rank < item.Rank && p.Object != item.Object && p.Persistent == item.Persistent
                && p.Holds(item.Centre) && p.Area > item.Area)
            .MinBy(p => p.Area);
        if (panel is null) return;
        var (left, top, right, bottom) = BodyOf(panel);
        if (item.Min.X < left - Slack || item.Min.Y < top - Slack || item.Max.X > right + Slack || item.Max.Y > bottom + Slack)
            faults.Add($"{item.Name} runs past the edge of its panel {panel.Name}: {Describe(item)} on a body {left:0}..{right:0} × {top:0}..{bottom:0}");
    }

    /// <summary>
    /// Where a stretched frame's body is drawn: its art's opaque extent along the middle row and
    /// column, the corner bands kept in proportion as the renderer keeps them.
    /// </summary>
    private static (float Left, float Top, float Right, float Bottom) BodyOf(Item panel)
    {
        string name = panel.Sprite!.SpriteName;
        var art = ArtCatalog.Sprites.First(s => s.Name == name);
        var inset = ArtInsets(name);
        var margins = SpriteArt.StretchMargins(name)!.Value;
        float w = panel.Max.X - panel.Min.X, h = panel.Max.Y - panel.Min.Y;
        float k = MathF.Min(w / art.Width, h / art.Height);
        float kx = margins.X > 0 ? k : w / art.Width, ky = margins.Y > 0 ? k : h / art.Height;
        return (panel.Min.X + inset.Left * kx, panel.Min.Y + inset.Top * ky, panel.Max.X - inset.Right * kx, panel.Max.Y - inset.Bottom * ky);
    }

    private static (float Left, float Top, float Right, float Bottom) ArtInsets(string name)
    {
        lock (Insets)
        {
            if (Insets.TryGetValue(name, out var known)) return known;
            var image = SpriteArt.Draw(name)!;
            var rgba = image.Pixels;
            int w = image.Width, h = image.Height;
            bool Solid(int x, int y) => rgba[(y * w + x) * 4 + 3] >= 128;
            int left = 0, right = w - 1, top = 0, bottom = h - 1;
            while (left < w - 1 && !Solid(left, h / 2)) left++;
            while (right > 0 && !Solid(right, h / 2)) right--;
            while (top < h - 1 && !Solid(w / 2, top)) top++;
            while (bottom > 0 && !Solid(w / 2, bottom)) bottom--;
            return Insets[name] = (left, top, w - 1 - right, h - 1 - bottom);
        }
    }

    private static string Describe(Item i) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{i.Min.X:0}..{i.Max.X:0} × {i.Min.Y:0}..{i.Max.Y:0}");

    /// <summary>The texts and sprites drawn now, as the renderer finds them: in view, not cut away by a scroll area, far to near.</summary>
    private static List<Item> ItemsOf(Runtime runtime, float windowScale)
    {
        var drawn = new List<(SceneObject Object, int Index)>();
        for (int i = 0; i < runtime.Objects.Count; i++)
        {
            var o = runtime.Objects[i];
            if (!o.IsDestroyed && InputRouter.InView(o) && ScrollArea.Shows(o)) drawn.Add((o, i));
        }
        // Far to near, later objects in front at equal depth.
        drawn.Sort((a, b) => a.Object.Position.Z != b.Object.Position.Z ? b.Object.Position.Z.CompareTo(a.Object.Position.Z) : a.Index.CompareTo(b.Index));
        var items = new List<Item>();
        for (int rank = 0; rank < drawn.Count; rank++)
        {
            var o = drawn[rank].Object;
            if (o.Get<SpriteRenderer>() is { Enabled: true } sprite && sprite.Color.A > 0.05f && SpriteBox(o, sprite) is { } box)
                items.Add(new Item(o, rank, box.Min, box.Max, null, sprite));
            if (o.Get<TextLabel>() is { Enabled: true } label && label.Color.A > 0.05f && TextBox(o, label, windowScale) is { } lines)
                items.Add(new Item(o, rank, lines.Min, lines.Max, label.Committed, null));
        }
        return items;
    }

    private static (Vector2 Min, Vector2 Max)? TextBox(SceneObject o, TextLabel label, float windowScale)
    {
        (Vector2 Min, Vector2 Max)? box;
        lock (Measuring) box = Measure.Bounds(o, label, windowScale);
        // A scroll area cuts what it holds at its edges.
        if (box is { } b && ScrollArea.Enclosing(o) is { } area && AreaBox(area) is var (min, max))
            box = (Vector2.Max(b.Min, min), Vector2.Min(b.Max, max));
        return box is { } cut && cut.Min.X < cut.Max.X && cut.Min.Y < cut.Max.Y ? cut : null;
    }

    private static (Vector2 Min, Vector2 Max)? SpriteBox(SceneObject o, SpriteRenderer sprite)
    {
        var scale = o.WorldScale;
        float w = MathF.Abs(sprite.Size.X * scale.X) * Runtime.PixelsPerUnit, h = MathF.Abs(sprite.Size.Y * scale.Y) * Runtime.PixelsPerUnit;
        if (w < 1 || h < 1) return null;
        var at = Runtime.WorldToLayout(o.Position);
        var min = new Vector2(at.X - w * sprite.Pivot.X, at.Y - h * (1 - sprite.Pivot.Y));
        return (min, min + new Vector2(w, h));
    }

    private static (Vector2 Min, Vector2 Max) AreaBox(ScrollArea area)
    {
        var scale = area.Owner.WorldScale;
        var half = new Vector2(MathF.Abs(area.Size.X * scale.X), MathF.Abs(area.Size.Y * scale.Y)) * Runtime.PixelsPerUnit / 2;
        var at = Runtime.WorldToLayout(area.Owner.Position);
        return (at - half, at + half);
    }

    private static bool IsPersistent(SceneObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
            if (p.IsPersistent) return true;
        return false;
    }
}
