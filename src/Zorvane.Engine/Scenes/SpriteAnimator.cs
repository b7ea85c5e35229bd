/*
 * Animates an object by writing sprite names to its SpriteRenderer. AddClip registers a clip,
 * which Play then selects and rewinds, while Tick adds frame time. Both Play and Tick end in
 * Apply, which works out the frame from the total time elapsed.
 */
using System.Numerics;

namespace Zorvane.Engine;

/// <summary>Sprite animation: named clips of frame sprites played on the object's sprite renderer.</summary>
public sealed class SpriteAnimator : Component, IUpdatable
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

    public void Tick(float deltaTime)
    {
        if (current is null) return;
        elapsed += deltaTime;
        Apply();
    }

    private void Apply()
    {
        var clip = current!;
        int frame = (int)(elapsed * clip.FramesPerSecond);
        // A looping clip wraps, any other holds its last frame: at 8 frames per second, 0.75 s
        // gives 6, so four frames show index 2 or 3.
        frame = clip.Loop ? frame % clip.Frames.Length : Math.Min(frame, clip.Frames.Length - 1);
        var sprite = Owner.Get<SpriteRenderer>();
        if (sprite is not null) sprite.SpriteName = clip.Frames[frame];
    }
}
