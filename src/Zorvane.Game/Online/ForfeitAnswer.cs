namespace Zorvane.Game.Online;

/// <summary>
/// What one forfeit request met: <see cref="Settled"/> when the service answered it for good (the
/// ticket given up, or nothing there to give up: <see cref="Error"/> says why), else why it could
/// not be asked, to be asked again later.
/// </summary>
public sealed record ForfeitAnswer(bool Settled, string? Error = null);
