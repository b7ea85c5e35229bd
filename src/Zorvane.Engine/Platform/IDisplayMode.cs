namespace Zorvane.Engine;

/// <summary>The window's fullscreen switch, for a host that has a window; a run without one has none.</summary>
public interface IDisplayMode
{
    bool IsFullscreen { get; }
    void SetFullscreen(bool fullscreen);
}
