namespace Zorvane.Desktop.Rendering;

/// <summary>What the renderer makes of the next frame.</summary>
public enum FrameChange
{
    /// <summary>It differs from the frame on screen: draw it.</summary>
    Redraw,
    /// <summary>It would look like the frame on screen: nothing needs drawing.</summary>
    None,
    /// <summary>Some of what it shows is still being made: keep the frame on screen and wait.</summary>
    Waiting,
}
