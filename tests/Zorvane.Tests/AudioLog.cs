using Zorvane.Engine;

namespace Zorvane.Tests;

/// <summary>An audio output that writes down what it is asked: "BGMusic play BG_Intro", "BGMusic pause".</summary>
public sealed class AudioLog : IAudioOutput
{
    public List<string> Calls { get; } = new();

    public void Play(AudioSource source) => Calls.Add($"{source.Owner.Name} play {source.Clip}");
    public void Pause(AudioSource source) => Calls.Add($"{source.Owner.Name} pause");
    public void Resume(AudioSource source) => Calls.Add($"{source.Owner.Name} resume");
    public void Stop(AudioSource source) => Calls.Add($"{source.Owner.Name} stop");
}
