using System.Numerics;

namespace Zorvane.Engine;

/// <summary>Where sound goes: the desktop's audio device, or nowhere.</summary>
public interface IAudioOutput
{
    void Play(AudioSource source);
    void Pause(AudioSource source);
    void Resume(AudioSource source);
    void Stop(AudioSource source);
}
