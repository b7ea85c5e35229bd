using System.Numerics;

namespace Zorvane.Engine;

/// <summary>Draws a named sprite (or a picture set at run time) centred on its object.</summary>
public sealed class SpriteRenderer : Component
{
    public SpriteRenderer(string spriteName, float width, float height)
    {
        SpriteName = spriteName;
        Size = new Vector2(width, height);
    }

    public string SpriteName { get; set; }
    public Rgba Color { get; set; } = Rgba.White;
    /// <summary>Width and height in world units before the object's scale.</summary>
    public Vector2 Size { get; set; }
    public bool Enabled { get; set; } = true;
    /// <summary>The point of the sprite that sits on the object's position: (0.5, 0.5) is the centre, (1, 0.5) the right edge; scaling keeps it in place.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>A picture that replaces the named sprite (a downloaded image on a card).</summary>
    public Image? Texture { get; set; }
}

public enum TextAlign { Center, Left, Right }

/// <summary>
/// A text label. Setting <see cref="Text"/> changes what the label holds; the drawn text changes
/// when it is committed, as with the toolkit's text meshes.
/// </summary>
public sealed class TextLabel : Component
{
    public TextLabel(string text, float height)
    {
        Text = text;
        Committed = text;
        Height = height;
    }

    public string Text { get; set; }
    public string Committed { get; private set; }
    /// <summary>Line height in world units before the object's scale.</summary>
    public float Height { get; set; }
    public Rgba Color { get; set; } = Rgba.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    /// <summary>Lines longer than this (world units) wrap; 0 means no wrapping.</summary>
    public float WrapWidth { get; set; }
    public bool Shadow { get; set; } = true;
    public bool Enabled { get; set; } = true;

    public void Commit() => Committed = Text;

    /// <summary>Sets the text and commits it.</summary>
    public void Set(string text)
    {
        Text = text;
        Commit();
    }
}

/// <summary>Sprite animation: named clips of frame sprites played on the object's sprite renderer.</summary>
public sealed class SpriteAnimator : Component
{
    private readonly Dictionary<string, Clip> clips = new(StringComparer.Ordinal);
    private Clip? current;
    private float elapsed;

    public sealed record Clip(string Name, string[] Frames, float FramesPerSecond, bool Loop);

    public SpriteAnimator AddClip(string name, float framesPerSecond, bool loop, params string[] frames)
    {
        clips[name] = new Clip(name, frames, framesPerSecond, loop);
        return this;
    }

    public string? CurrentClip => current?.Name;

    public void Play(string clipName)
    {
        if (!clips.TryGetValue(clipName, out var clip))
            throw new SceneContractException($"\"{Owner.Name}\" has no animation clip \"{clipName}\"");
        current = clip;
        elapsed = 0;
        Apply();
    }

    internal void Tick(float dt)
    {
        if (current is null) return;
        elapsed += dt;
        Apply();
    }

    private void Apply()
    {
        var clip = current!;
        int frame = (int)(elapsed * clip.FramesPerSecond);
        frame = clip.Loop ? frame % clip.Frames.Length : Math.Min(frame, clip.Frames.Length - 1);
        var sprite = Owner.Get<SpriteRenderer>();
        if (sprite is not null) sprite.SpriteName = clip.Frames[frame];
    }
}

/// <summary>Takes the touches that land on it, so the buttons behind a panel cannot be pressed.</summary>
public sealed class TouchBlocker(float width, float height) : Component
{
    public Vector2 Size { get; set; } = new(width, height);
}

/// <summary>
/// The toolkit's push button: touched, held, slid off and back, released. Subclasses decide what a
/// touch and a release do. A switched-off button takes no touches.
/// </summary>
public abstract class PushButton : Component
{
    protected PushButton(float width, float height) => Size = new Vector2(width, height);

    public Vector2 Size { get; set; }
    public bool Enabled { get; set; } = true;
    /// <summary>A finger is down on the button and over it.</summary>
    public bool IsHeld { get; internal set; }

    /// <summary>A finger went down on the button.</summary>
    protected internal virtual void OnTouch() { }
    /// <summary>A held finger slid off the button (<paramref name="over"/> false) or back onto it.</summary>
    protected internal virtual void OnSlide(bool over) { }
    /// <summary>The finger went up; <paramref name="over"/> says whether it was over the button.</summary>
    protected internal virtual void OnRelease(bool over) { }
}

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

/// <summary>Where sound goes: the desktop's audio device, or nowhere.</summary>
public interface IAudioOutput
{
    void Play(AudioSource source);
    void Pause(AudioSource source);
    void Resume(AudioSource source);
    void Stop(AudioSource source);
}

public sealed class SilentAudio : IAudioOutput
{
    public void Play(AudioSource source) { }
    public void Pause(AudioSource source) { }
    public void Resume(AudioSource source) { }
    public void Stop(AudioSource source) { }
}
