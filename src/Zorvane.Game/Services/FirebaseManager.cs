using System.Text.Json;
using Zorvane.Engine;

namespace Zorvane.Game.Services;

/// <summary>
/// Analytics and push on "PersistantObject", against our local service: when created it checks the
/// service's dependencies and, if they are there, switches collection on, sets the sign-up user
/// property and subscribes to the game's push topic, once per start; each "GALogScreen" logs one
/// event of that name with the version as its one parameter.
/// </summary>
public sealed class FirebaseManager : Script
{
    /// <summary>The game's version text: the name of every event's parameter.</summary>
    public const string verNo = "3.0f";

    public const string SignUpMethod = "ZRV_Init";
    public const string DependencyErrorLine = "Could not resolve all Firebase dependencies: ";
    /// <summary>The value of every event's parameter.</summary>
    public const string ParameterValue = " ";

    public readonly string topic = "ZRV";

    /// <summary>Until the check answers, unavailable for no particular reason.</summary>
    public volatile DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;

    private LocalAnalytics analytics = null!;
    private volatile bool initialised, topicSubscribed;

    public bool IsInitialised => initialised;
    public bool TopicSubscribed => topicSubscribed;
    public LocalAnalytics Analytics => analytics;

    /// <summary>Completes when the dependency check and what follows it have run.</summary>
    public Task Checked { get; private set; } = Task.CompletedTask;

    protected override void Awake()
    {
        var runtime = Runtime;
        analytics = new LocalAnalytics(runtime.DataDir, line => runtime.Post(() => runtime.Log.Info(line)));
        Checked = CheckDependencies();
    }

    // Ends on a worker thread: the service alone is touched there, never a scene object.
    private async Task CheckDependencies()
    {
        dependencyStatus = await analytics.CheckAndFixDependenciesAsync().ConfigureAwait(false);
        if (dependencyStatus == DependencyStatus.Available) InitializeFirebase();
        else Note(DependencyErrorLine + dependencyStatus);
    }

    public void InitializeFirebase()
    {
        analytics.SetAnalyticsCollectionEnabled(true);
        analytics.SetUserProperty(LocalAnalytics.UserPropertySignUpMethod, SignUpMethod);
        Note($"analytics: local service ready, events go to {analytics.FilePath}");
        initialised = true;
        _ = analytics.SubscribeAsync(topic);
        topicSubscribed = true;
    }

    public void GALogScreen(string str) => analytics.LogEvent(str, verNo, ParameterValue);

    private void Note(string line)
    {
        var runtime = Runtime;
        runtime.Post(() => runtime.Log.Info(line));
    }

    /// <summary>The analytics part of the state dump.</summary>
    public void WriteDump(Utf8JsonWriter json)
    {
        json.WriteStartObject("analytics");
        json.WriteBoolean("initialised", IsInitialised);
        json.WriteBoolean("topicSubscribed", TopicSubscribed);
        json.WriteNumber("events", analytics.EventsWritten);
        json.WriteEndObject();
    }
}
