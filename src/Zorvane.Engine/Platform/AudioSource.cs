using System.Numerics;

namespace Zorvane.Engine;

/// <summary>One sound channel: a new clip replaces the old one and restarts playback.</summary>
public sealed class AudioSource : Component
{
    public string? Clip { get; set; }
    public bool Loop { get; set; }
    public float Volume { get; set; } = 1f;
    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }

    public void Play()
    {
        IsPlaying = true;
        IsPaused = false;
        Runtime.Audio.Play(this);
    }

    public void Pause()
    {
        if (!IsPlaying) return;
        IsPaused = true;
        Runtime.Audio.Pause(this);
    }

    public void UnPause()
    {
        if (!IsPaused) return;
        IsPaused = false;
        Runtime.Audio.Resume(this);
    }

    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        Runtime.Audio.Stop(this);
    }

    /// <summary>The output reports that a clip that does not loop has ended.</summary>
    public void MarkEnded() => IsPlaying = false;
}
