using System.Text.Json;
using Zorvane.Engine;

namespace Zorvane.Desktop.Window;

/// <summary>
/// The window's place, size and fullscreen state as the player left them, kept in "window.json"
/// in the data folder. The size is that of the window when not fullscreen, so leaving fullscreen
/// gives the player's window back.
/// </summary>
public sealed record WindowSettings(int X, int Y, int Width, int Height, bool Fullscreen)
{
    public const string FileName = "window.json";
    public const int MinWidth = 640, MinHeight = 360;
    /// <summary>Beyond any display made so far; a larger value is a damaged file.</summary>
    private const int MaxSize = 16384;

    /// <summary>The first window: the layout's own size, placed by the system.</summary>
    public static readonly WindowSettings Default = new(int.MinValue, int.MinValue, Runtime.LayoutWidth, Runtime.LayoutHeight, false);

    public bool HasPosition => X != int.MinValue;

    /// <summary>
    /// The stored settings (or, when the file is damaged, its backup copy), else the default
    /// window; either way one line in the log says so.
    /// </summary>
    public static WindowSettings Load(StoredFile file, Log log)
    {
        bool stored = SafeFile.KindOf(file.Path, followLinks: false) != SafeFile.Kind.Missing || SafeFile.KindOf(file.BackupPath, followLinks: false) != SafeFile.Kind.Missing;
        if (file.Load(Parse) is { } settings) return settings;
        if (!stored) log.Info($"window: no {FileName} yet; opening the default window");
        return Default;
    }

    private static WindowSettings Parse(byte[] contents, List<string> dropped)
    {
        using var doc = JsonDocument.Parse(contents);
        var root = doc.RootElement;
        var settings = new WindowSettings(root.GetProperty("x").GetInt32(), root.GetProperty("y").GetInt32(),
            root.GetProperty("width").GetInt32(), root.GetProperty("height").GetInt32(), root.GetProperty("fullscreen").GetBoolean());
        if (settings.Width is < MinWidth or > MaxSize || settings.Height is < MinHeight or > MaxSize)
            throw new InvalidDataException($"a window of {settings.Width}x{settings.Height}");
        return settings;
    }

    public void Save(StoredFile file)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("x", X);
            json.WriteNumber("y", Y);
            json.WriteNumber("width", Width);
            json.WriteNumber("height", Height);
            json.WriteBoolean("fullscreen", Fullscreen);
            json.WriteEndObject();
        }
        file.Save(buffer.ToArray());
    }

    /// <summary>
    /// The window made to fit today's displays (their usable parts, the first display first; a
    /// monitor may have gone since, or the file been edited by hand): no larger than the display it
    /// opens on, the one it overlaps most, and placed so that at least a third of its width and of
    /// its height lie on that display with its top edge on it, where the player can grab it. A
    /// place on no display at all is dropped, and the system places the window on the first.
    /// </summary>
    public WindowSettings FitTo(IReadOnlyList<(int X, int Y, int Width, int Height)> displays)
    {
        if (displays.Count == 0) return this;
        int on = -1;
        long most = 0;
        for (int i = 0; HasPosition && i < displays.Count; i++)
        {
            var d = displays[i];
            long overlap = Overlap(X, Width, d.X, d.Width) * Overlap(Y, Height, d.Y, d.Height);
            if (overlap > most) (most, on) = (overlap, i);
        }
        var display = displays[Math.Max(on, 0)];
        int width = Math.Min(Width, display.Width), height = Math.Min(Height, display.Height);
        if (on < 0) return this with { X = Default.X, Y = Default.Y, Width = width, Height = height };
        // In 64 bits: a place near the end of the integers must not wrap round onto the display.
        long x = Math.Clamp(X, (long)display.X - (width - Third(width)), (long)display.X + display.Width - Third(width));
        long y = Math.Clamp(Y, display.Y, (long)display.Y + display.Height - Third(height));
        return this with { X = (int)x, Y = (int)y, Width = width, Height = height };
    }

    /// <summary>How much of the span from <paramref name="start"/> lies on the display's span.</summary>
    private static long Overlap(long start, long length, long displayStart, long displayLength) =>
        Math.Max(0, Math.Min(start + length, displayStart + displayLength) - Math.Max(start, displayStart));

    private static int Third(int size) => (size + 2) / 3;
}
