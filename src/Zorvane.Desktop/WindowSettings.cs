using System.Text.Json;
using Zorvane.Engine;

namespace Zorvane.Desktop;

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
    /// <summary>How much of the window's top edge must lie on a display for the player to reach its title bar.</summary>
    private const int Reachable = 64;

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
    /// Whether the stored place still lies on one of today's displays (a monitor may have gone
    /// since): the top edge of the window must be on a display far enough to grab it.
    /// </summary>
    public bool IsOnScreen(IEnumerable<(int X, int Y, int Width, int Height)> displays)
    {
        if (!HasPosition) return false;
        foreach (var d in displays)
        {
            int left = Math.Max(X, d.X), right = Math.Min(X + Width, d.X + d.Width);
            if (right - left >= Reachable && Y >= d.Y && Y < d.Y + d.Height - Reachable / 2) return true;
        }
        return false;
    }
}
