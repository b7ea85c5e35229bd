using System.Text;
using System.Text.Json;
using Zorvane.Engine;

namespace Zorvane.Game.Services;

/// <summary>
/// Our own analytics and push-message service for the desktop: events are appended as JSON lines
/// to "analytics.jsonl" in the data folder, one line an event with its time (ISO 8601, UTC), its
/// name and its parameters. The file rolls over at <see cref="RollOverBytes"/>, keeping one previous
/// file, "analytics.1.jsonl". The dependency check asks whether that file can be opened for appending.
///
/// Events logged before collection is switched on are kept (up to <see cref="EarlyLimit"/>) and
/// written, in order, the moment it is; if it never is, they are never written.
///
/// The service has no server: a topic subscription is recorded (and logged), and no push message
/// or registration token ever arrives, so it takes no listeners for them.
/// </summary>
public sealed class LocalAnalytics
{
    public const string FileName = "analytics.jsonl", PreviousFileName = "analytics.1.jsonl";
    public const long RollOverBytes = 5 * 1024 * 1024;
    public const int EarlyLimit = 1000;
    /// <summary>The standard user property for how the user signed up.</summary>
    public const string UserPropertySignUpMethod = "sign_up_method";

    private readonly string? folder;
    private readonly long rollOver;
    private readonly Action<string> note;
    private readonly object gate = new();
    private readonly Queue<string> early = new();
    private readonly Dictionary<string, string> userProperties = new(StringComparer.Ordinal);
    private readonly List<string> topics = new();
    private bool collecting;
    private bool earlyOverflowNoted;
    private bool writeFailureNoted;
    private int written;

    /// <param name="dataDir">Where the events file lives; null for a run with no data folder (never available).</param>
    /// <param name="note">Writes a log line; called from whichever thread the service is on.</param>
    public LocalAnalytics(string? dataDir, Action<string> note, long rollOverBytes = RollOverBytes)
    {
        folder = dataDir;
        this.note = note;
        rollOver = rollOverBytes;
    }

    public string? FilePath => folder is null ? null : Path.Combine(folder, FileName);

    /// <summary>Events written to the file so far.</summary>
    public int EventsWritten
    {
        get { lock (gate) return written; }
    }

    public IReadOnlyList<string> Topics
    {
        get { lock (gate) return topics.ToArray(); }
    }

    public string? UserProperty(string name)
    {
        lock (gate) return userProperties.TryGetValue(name, out var v) ? v : null;
    }

    /// <summary>Checks, on a worker thread, that the events file can be appended to, making the data folder if it is missing.</summary>
    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(Check);

    private DependencyStatus Check()
    {
        if (FilePath is not { } path) return DependencyStatus.UnavailableMissing;
        try
        {
            SafeFile.CreateFolder(folder!);
            using var stream = SafeFile.OpenWrite(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            return DependencyStatus.Available;
        }
        catch (UnauthorizedAccessException)
        {
            return DependencyStatus.UnavailablePermission;
        }
        catch (Exception e) when (e is IOException or NotSupportedException or ArgumentException)
        {
            return DependencyStatus.UnavailableOther;
        }
    }

    /// <summary>Switching collection on writes the events kept until now.</summary>
    public void SetAnalyticsCollectionEnabled(bool on)
    {
        lock (gate)
        {
            collecting = on;
            if (!on) return;
            while (early.Count > 0) Append(early.Dequeue());
        }
    }

    public void SetUserProperty(string name, string value)
    {
        lock (gate) userProperties[name] = value;
    }

    /// <summary>Logs one event with one text parameter; stamped now, written now or once collection is on.</summary>
    public void LogEvent(string name, string parameterName, string parameterValue)
    {
        string line = Line(DateTime.UtcNow, name, parameterName, parameterValue);
        lock (gate)
        {
            if (collecting)
            {
                Append(line);
            }
            else if (early.Count < EarlyLimit)
            {
                early.Enqueue(line);
            }
            else if (!earlyOverflowNoted)
            {
                earlyOverflowNoted = true;
                note($"analytics: more than {EarlyLimit} events before collection started; later ones are dropped");
            }
        }
    }

    /// <summary>Subscribes this device to a push topic; the local service only records it.</summary>
    public Task SubscribeAsync(string topic)
    {
        lock (gate) topics.Add(topic);
        note($"analytics: subscribed to the push topic \"{topic}\"");
        return Task.CompletedTask;
    }

    /// <summary>One event as its line of the file.</summary>
    public static string Line(DateTime utc, string name, string parameterName, string parameterValue)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", utc.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture));
            json.WriteString("event", name);
            json.WriteStartObject("params");
            json.WriteString(parameterName, parameterValue);
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Under the lock.</summary>
    private void Append(string line)
    {
        string path = FilePath!;
        byte[] bytes = Encoding.UTF8.GetBytes(line + "\n");
        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length > 0 && info.Length + bytes.Length > rollOver)
                File.Move(path, Path.Combine(folder!, PreviousFileName), overwrite: true);
            using var stream = SafeFile.OpenWrite(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            stream.Write(bytes);
            written++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The game plays on without its events; one line says why.
            if (!writeFailureNoted) note($"analytics: could not write {path}: {e.Message}");
            writeFailureNoted = true;
        }
    }
}
