using Zorvane.Engine;

namespace Zorvane.Tests;

/// <summary>Put beside the services and sound players, it writes down every request they get, in order.</summary>
public sealed class MessageRecorder : Script
{
    public readonly List<string> Calls = new();

    public void ShowHideBanner(bool show) => Calls.Add($"{Owner.Name} ShowHideBanner {show}");
    public void ShowHideNativeBanner(bool show) => Calls.Add($"{Owner.Name} ShowHideNativeBanner {show}");
    public void GALogScreen(string screen) => Calls.Add($"{Owner.Name} GALogScreen {screen}");
    public void PlayClip(string clip) => Calls.Add($"{Owner.Name} PlayClip {clip}");

    /// <summary>One recorder shared by the services object and both sound players.</summary>
    public static List<string> Attach(Runtime runtime)
    {
        var calls = new List<string>();
        foreach (var name in new[] { "PersistantObject", "AudioManager", "BGMusic" })
            runtime.Require(name).Add(new MessageRecorder(calls));
        return calls;
    }

    public MessageRecorder() { }

    private MessageRecorder(List<string> calls) => Calls = calls;
}
