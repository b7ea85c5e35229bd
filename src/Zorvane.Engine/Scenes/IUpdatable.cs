namespace Zorvane.Engine;

/// <summary>
/// A component ticked once a frame, after the sequences and tweens, while its object is active.
/// Scripts have their own <c>Update</c>; this is for engine-level components such as animators.
/// </summary>
public interface IUpdatable
{
    /// <param name="deltaTime">Scaled seconds of this frame: 0 while the game is paused.</param>
    void Tick(float deltaTime);
}
