using System.Text.Json;
using System.Text.Json.Nodes;
using Zorvane.Engine;

namespace Zorvane.Game.Services;

/// <summary>
/// settings.json in the data folder, the one reader and writer of it: the host takes its keys
/// (the feed, the ad network, how frames are shown, the leaderboard service) and the player's
/// settings theirs from the one read made at start. It is read as every other file of the data
/// folder is, through <see cref="SafeFile"/>: a regular file (or a link to one) of at most
/// <see cref="MaxBytes"/>, so a FIFO there cannot hang the start nor a huge file fill the memory.
/// A change reads the file again the same way, sets its key and writes the whole object back in
/// one step, so keys it does not know stay; a file that is not an object is never written.
/// </summary>
public sealed class SettingsFile
{
    public const string FileName = "settings.json";
    /// <summary>A file of a few settings written by hand; a larger one is no settings file.</summary>
    public const long MaxBytes = 1 << 20;

    private static readonly JsonDocumentOptions ReadOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    private SettingsFile(string? path)
    {
        Path = path;
        if (path is null) return;
        (Root, Problem) = ReadNow(path);
    }

    /// <summary>No data folder: nothing is read, and changes last for the run.</summary>
    public static SettingsFile None { get; } = new(null);

    /// <summary>Reads the settings of <paramref name="dataDir"/> once; none without a data folder.</summary>
    public static SettingsFile Read(string? dataDir) => dataDir is null ? None : new(System.IO.Path.Combine(dataDir, FileName));

    public string? Path { get; }

    /// <summary>The file's object as read at start; null when there is no file or it could not be read.</summary>
    public JsonObject? Root { get; }

    /// <summary>Why the file could not be read as an object of settings at start; null when it was, or when there is none.</summary>
    public string? Problem { get; private set; }

    /// <summary>Changes can be written: there is a data folder, and no file stands there that is not an object of settings.</summary>
    public bool CanWrite => Path is not null && Problem is null;

    /// <summary>
    /// Sets <paramref name="key"/> (removes it, for null) and writes the file, keeping every other
    /// key as the file holds it now, since the player may have edited it while the game ran.
    /// Returns why nothing was written, or null once it was. A file found unreadable is not
    /// written again for the rest of the run.
    /// </summary>
    public string? Change(string key, JsonNode? value)
    {
        if (Path is null) return "there is no data folder";
        if (Problem is not null) return Problem;
        var (root, problem) = ReadNow(Path);
        if (problem is not null) return Problem = problem;
        root ??= new JsonObject();
        if (value is null) root.Remove(key);
        else root[key] = value;
        try
        {
            using var buffer = new MemoryStream();
            using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true })) root.WriteTo(json);
            AtomicFile.Write(Path, buffer.ToArray(), backup: null);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"it could not be written ({e.Message})";
        }
    }

    private static (JsonObject? Root, string? Problem) ReadNow(string path)
    {
        if (SafeFile.KindOf(path, followLinks: false) == SafeFile.Kind.Missing) return (null, null);
        try
        {
            ReadOnlySpan<byte> text = SafeFile.ReadAll(path, MaxBytes);
            // An editor's byte-order mark is no part of the settings.
            if (text.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) text = text[3..];
            if (JsonNode.Parse(text, documentOptions: ReadOptions) is not JsonObject root) return (null, "it holds no object of settings");
            // The object takes its keys when first asked: a key written twice is refused here rather than in whoever reads it first.
            _ = root.Count;
            return (root, null);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            return (null, e.Message);
        }
    }
}
