/*
 * Builds one JSON document from a running game and, through Write, stores it in a file. ToJson
 * opens the root object and fills it section by section through a single writer, which the helpers
 * and the services' own WriteDump methods share, so each must close what it opens. Reflection
 * reads the public fields of the shared state and of the scripts, so a new field of a handled type
 * appears without a change here. Values of other types are left out silently.
 */
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json;
using Zorvane.Engine;
using Zorvane.Game.Rules;
using Zorvane.Game.Screens;
using Zorvane.Game.Services;
using Zorvane.Match;

namespace Zorvane.Game.Host;

/// <summary>
/// The game's state as JSON, for checks and bug reports: the scene, the frame, the time scale,
/// the session's shared state, the preference store and every live object. Texts are written through
/// <see cref="PrintableText"/>: feed texts, links and stored key names come from outside.
/// </summary>
public static class StateDump
{
    /// <summary>
    /// A script's dump command ends here; ScriptPlayer turns the IOException for a folder into an
    /// error naming the script line.
    /// </summary>
    public static void Write(Runtime runtime, string path)
    {
        // Writing over a folder would only say "access denied".
        if (Directory.Exists(path)) throw new IOException($"\"{path}\" is a folder, not a file");
        // A relative path is resolved against the current directory. The folder is null only for a
        // root path, which has no parent to create.
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is not null) Directory.CreateDirectory(folder);
        // ToJson runs before the file is opened, so a failure while building the text leaves an
        // existing file as it was. The encoding writes no byte order mark, which some JSON readers
        // refuse.
        File.WriteAllText(path, ToJson(runtime), new UTF8Encoding(false));
    }

    public static string ToJson(Runtime runtime)
    {
        using var buffer = new MemoryStream();
        // This inner block must end before the buffer is read: disposing the writer flushes its
        // last bytes into the stream.
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("scene", runtime.SceneName);
            json.WriteNumber("frame", runtime.Time.Frame);
            WriteNumber(json, "timeScale", runtime.Time.TimeScale);
            // With nothing focused the value is null, and the key is still written.
            json.WriteString("focus", runtime.Input.Focus.Focused?.Owner.Name);
            // Both keys are missing on other platforms, so a reader of the dump must treat them as
            // optional.
            if (runtime.Platform is HeadlessPlatform headless)
            {
                json.WriteString("clipboard", headless.Clipboard);
                json.WriteStartArray("openedLinks");
                foreach (var link in headless.OpenedLinks) json.WriteStringValue(link.AbsoluteUri);
                json.WriteEndArray();
            }
            json.WriteNumber("unansweredMessages", runtime.Messages.Unanswered);
            json.WriteStartArray("unansweredMessageNames");
            foreach (var name in runtime.Messages.UnansweredNames.Order(StringComparer.Ordinal)) json.WriteStringValue(name);
            json.WriteEndArray();
            // A runtime without a session (an engine test's) has no game state to show.
            var state = runtime.Service<GameConstants>();
            if (state is not null)
            {
                json.WriteStartObject("game");
                // The three flags are properties, which the field scan does not find, so they are
                // passed by name.
                WriteValues(json, state, "", nameof(state.IsGameStarted), nameof(state.IsGamePaused), nameof(state.IsGameOver));
                // The prefix keeps these names apart from the state's own, since both land in the
                // same JSON object.
                if (runtime.Service<Challenges>() is { } challenges) WriteValues(json, challenges, "Challenges.");
                json.WriteEndObject();
            }
            json.WriteStartObject("prefs");
            foreach (var (key, value) in runtime.Prefs.All.OrderBy(kv => kv.Key, StringComparer.Ordinal))
                json.WriteNumber(PrintableText.Of(key), value);
            json.WriteEndObject();
            json.WriteStartArray("objects");
            foreach (var o in runtime.Objects) WriteObject(json, state, o);
            json.WriteEndArray();
            // These writers add to the root object, which is still open, so they must run before
            // it is closed. A missing object or component only leaves its section out.
            if (GameServices.Platform(runtime) is LocalGameServices services) services.WriteDump(json);
            if (runtime.Find("PersistantObject") is { } persistent)
            {
                persistent.Get<AdsManager>()?.WriteDump(json);
                persistent.Get<FirebaseManager>()?.WriteDump(json);
            }
            runtime.Find("PersistantObject")?.Get<Content.HandleZRVData>()?.WriteDump(json);
            runtime.Find(Online.InningsUploader.ObjectName)?.Get<Online.InningsUploader>()?.WriteDump(json);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// Every field of the state that holds a number (a mode by its number), a flag or a text, and
    /// the flags read from the match's phase, in the order of their names.
    /// </summary>
    private static void WriteValues(Utf8JsonWriter json, object state, string prefix, params string[] flags)
    {
        var type = state.GetType();
        // Reflection promises no order of fields; sorting by name keeps two dumps comparable line
        // by line.
        var values = new SortedDictionary<string, object?>(StringComparer.Ordinal);
        foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
            values[field.Name] = field.GetValue(state);
        // Each flag must name a public property of the state's type, or the lookup gives null and
        // this throws.
        foreach (var flag in flags) values[flag] = type.GetProperty(flag)!.GetValue(state);
        foreach (var (fieldName, value) in values)
        {
            string name = prefix + fieldName;
            switch (value)
            {
                case bool b: json.WriteBoolean(name, b); break;
                case string s: json.WriteString(name, PrintableText.Of(s)); break;
                case int i: json.WriteNumber(name, i); break;
                // A boxed enum does not match the int case, so the mode needs one of its own.
                case GameMode mode: json.WriteNumber(name, (int)mode); break;
                case float f: WriteNumber(json, name, f); break;
                case double d: WriteNumber(json, name, d); break;
                // An unset text keeps its key with a null value; a null of another type is
                // skipped.
                case null when type.GetField(fieldName)?.FieldType == typeof(string): json.WriteNull(name); break;
            }
        }
    }

    private static void WriteObject(Utf8JsonWriter json, GameConstants? state, SceneObject o)
    {
        var sprite = o.Get<SpriteRenderer>();
        var label = o.Get<TextLabel>();
        // A missing renderer counts as a disabled one, so an object with neither a sprite nor a
        // label is reported as not visible.
        bool drawn = (sprite?.Enabled ?? false) || (label?.Enabled ?? false);
        json.WriteStartObject();
        json.WriteString("name", o.Name);
        json.WriteBoolean("active", o.ActiveInHierarchy);
        json.WriteBoolean("visible", drawn && InputRouter.InView(o) && ScrollArea.Shows(o));
        WriteVector(json, "position", o.Position);
        WriteVector(json, "localPosition", o.LocalPosition);
        WriteVector(json, "scale", o.LocalScale);
        if (sprite is not null)
        {
            json.WriteString("sprite", sprite.SpriteName);
            WriteColor(json, sprite.Color);
            if (sprite.Texture is { } picture) WritePicture(json, state, picture);
        }
        if (label is not null)
        {
            json.WriteString("text", PrintableText.Of(label.Committed));
            // Sprite and label share the one "color" key; the sprite's colour wins, so the key is
            // not written twice.
            if (sprite is null) WriteColor(json, label.Color);
        }
        if (o.Get<PushButton>() is { } button) json.WriteBoolean("buttonEnabled", button.Enabled);
        if (o.Get<MessageButton>() is { } message) json.WriteNumber("argument", message.Argument);
        if (o.Get<AudioSource>() is { } audio)
        {
            json.WriteStartObject("audio");
            json.WriteString("clip", audio.Clip);
            json.WriteBoolean("playing", audio.IsPlaying);
            json.WriteBoolean("paused", audio.IsPaused);
            json.WriteEndObject();
        }
        WriteScripts(json, o);
        json.WriteEndObject();
    }

    /// <summary>
    /// Each script of the object under its type name, with its public fields that hold a number,
    /// a flag, a text, a list of texts, a vector or another object (written as that object's name).
    /// </summary>
    private static void WriteScripts(Utf8JsonWriter json, SceneObject o)
    {
        bool any = false;
        foreach (var component in o.Components)
        {
            if (component is not Script script) continue;
            // Opened at the first script found, so an object without scripts gets no "scripts"
            // key; the same flag decides whether it is closed at the end.
            if (!any) json.WriteStartObject("scripts");
            any = true;
            json.WriteStartObject(script.GetType().Name);
            // Sorting by metadata token gives the fields a fixed order within one build, as
            // reflection promises none.
            foreach (var field in script.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public).OrderBy(f => f.MetadataToken))
            {
                switch (field.GetValue(script))
                {
                    case bool b: json.WriteBoolean(field.Name, b); break;
                    case string text: json.WriteString(field.Name, PrintableText.Of(text)); break;
                    case int i: json.WriteNumber(field.Name, i); break;
                    case float f: WriteNumber(json, field.Name, f); break;
                    // Only the name is written: following the reference would never end for two
                    // objects that point to each other.
                    case SceneObject other: json.WriteString(field.Name, other.Name); break;
                    case Vector3 v: WriteVector(json, field.Name, v); break;
                    case string[] texts:
                        json.WriteStartArray(field.Name);
                        foreach (var text in texts) json.WriteStringValue(PrintableText.Of(text));
                        json.WriteEndArray();
                        break;
                    case null when field.FieldType == typeof(string) || field.FieldType == typeof(SceneObject): json.WriteNull(field.Name); break;
                }
            }
            json.WriteEndObject();
        }
        if (any) json.WriteEndObject();
    }

    /// <summary>The picture that replaces a sprite: which of the feed's it is, and its size in pixels.</summary>
    private static void WritePicture(Utf8JsonWriter json, GameConstants? state, Image picture)
    {
        // The general word "picture" stands in when there is no state to look the name up with, or
        // the lookup finds none.
        json.WriteString("texture", (state is null ? null : Content.HandleZRVData.PictureName(state, picture)) ?? "picture");
        json.WriteStartArray("textureSize");
        json.WriteNumberValue(picture.Width);
        json.WriteNumberValue(picture.Height);
        json.WriteEndArray();
    }

    private static void WriteVector(Utf8JsonWriter json, string name, Vector3 v)
    {
        json.WriteStartArray(name);
        WriteValue(json, v.X);
        WriteValue(json, v.Y);
        WriteValue(json, v.Z);
        json.WriteEndArray();
    }

    private static void WriteColor(Utf8JsonWriter json, Rgba c)
    {
        json.WriteStartArray("color");
        WriteValue(json, c.R);
        WriteValue(json, c.G);
        WriteValue(json, c.B);
        WriteValue(json, c.A);
        json.WriteEndArray();
    }

    // JSON has no NaN or infinity; such a value is a fault worth seeing, so it is written as null.
    private static void WriteValue(Utf8JsonWriter json, double v)
    {
        // Rounding hides the noise of widening a float: 0.1f becomes 0.10000000149 as a double and
        // is written as 0.1.
        if (double.IsFinite(v)) json.WriteNumberValue(Math.Round(v, 5));
        else json.WriteNullValue();
    }

    /// <summary>
    /// The name goes first because WriteValue writes a bare value, which may turn out to be null.
    /// </summary>
    private static void WriteNumber(Utf8JsonWriter json, string name, double v)
    {
        json.WritePropertyName(name);
        WriteValue(json, v);
    }
}
