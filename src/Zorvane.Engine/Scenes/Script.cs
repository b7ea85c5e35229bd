using System.Collections.Concurrent;
using System.Numerics;

namespace Zorvane.Engine;

/// <summary>
/// A script component: the engine calls it when it is created (<see cref="Awake"/>), on its first
/// frame (<see cref="Start"/>), on every frame (<see cref="Update"/>), on application pause and
/// focus changes, and once when the application quits. Its public methods answer named messages
/// of the same name.
/// </summary>
public abstract class Script : Component
{
    internal bool Awoken;
    internal bool Started;

    // Shared by the process: whether a script type has an update is the same for every session,
    // and read without a lock by sessions made side by side.
    private static readonly ConcurrentDictionary<Type, bool> updates = new();

    /// <summary>The script's type has a per-frame update of its own; most scripts only answer messages.</summary>
    internal bool HasUpdate { get; }

    protected Script() => HasUpdate = updates.GetOrAdd(GetType(), static type =>
        type.GetMethod(nameof(Update), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.DeclaringType != typeof(Script));

    protected virtual void Awake() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationFocus(bool focused) { }
    protected virtual void OnApplicationQuit() { }

    internal void CallAwake() => Awake();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallPause(bool paused) => OnApplicationPause(paused);
    internal void CallFocus(bool focused) => OnApplicationFocus(focused);
    internal void CallQuit() => OnApplicationQuit();

    protected GameRandom Random => Runtime.Random;
    protected PreferenceStore Prefs => Runtime.Prefs;
    protected Log Log => Runtime.Log;
    protected FrameTime Time => Runtime.Time;

    /// <summary>The object of that name in the loaded scene or among the persistent objects.</summary>
    protected SceneObject? Find(string name) => Runtime.Find(name);

    /// <summary>As <see cref="Find"/>, but a missing object is a scene-building error.</summary>
    protected SceneObject Require(string name) => Runtime.Require(name);

    /// <summary>Starts a timed sequence that runs until it ends or its object is destroyed. It runs at once up to its first wait.</summary>
    protected SequenceHandle StartSequence(IEnumerator<Wait> routine) => Runtime.Sequences.Start(Owner, routine);

    /// <summary>Calls <paramref name="callback"/> after <paramref name="seconds"/> of scaled time; pooled, for frequent one-step waits.</summary>
    protected SequenceHandle After(float seconds, Action callback) => Runtime.Sequences.After(Owner, seconds, callback);

    protected SequenceHandle After(float seconds, Action<int> callback, int value) => Runtime.Sequences.After(Owner, seconds, callback, value);

    protected void PlayTween(SceneObject target, string eventName) => Runtime.Tweens.Play(target, eventName);

    protected static Vector3 V(float x, float y, float z) => new(x, y, z);
}
