namespace Zorvane.Game.Screens;

/// <summary>
/// A screen's controller on "UICamera" that gives the back key a meaning on its screen.
/// <see cref="ExitScript"/> hands it the key once whatever is on top of every screen is closed; a
/// screen without one ignores the key.
/// </summary>
public interface IBackKeyHandler
{
    void HandleBackKey();
}
