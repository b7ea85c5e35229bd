using Zorvane.Desktop.Art;
using Zorvane.Desktop.Audio;
using Zorvane.Desktop.Launch;
namespace Zorvane.Desktop.Window;

/// <summary>
/// What a window run needs besides the window, made on a worker thread while the window opens,
/// the game's first frame run, with the player's settings it was made from; <see cref="Failure"/>
/// when that frame's input script was bad.
/// </summary>
public sealed record WindowStartup(Zorvane.Game.Host.GameSession Session, HostLoop Loop, ArtSupply Art, Task<DeviceAudio?> Audio,
    Settings Settings, Zorvane.Game.Host.ScriptException? Failure);
