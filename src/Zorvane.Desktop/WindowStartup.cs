namespace Zorvane.Desktop;

/// <summary>What a window run needs besides the window, made on a worker thread while the window opens.</summary>
public sealed record WindowStartup(Zorvane.Game.Host.GameSession Session, HostLoop Loop, ArtSupply Art, Task<DeviceAudio?> Audio);
