/*
 * Discards every playback call and itself never calls MarkEnded, even for clips that do not loop.
 */
using System.Numerics;

namespace Zorvane.Engine;

public sealed class SilentAudio : IAudioOutput
{
    public void Play(AudioSource source) { }
    public void Pause(AudioSource source) { }
    public void Resume(AudioSource source) { }
    public void Stop(AudioSource source) { }
}
