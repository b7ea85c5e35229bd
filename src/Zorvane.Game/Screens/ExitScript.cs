using Zorvane.Engine;
using Zorvane.Game.Rules;
using Zorvane.Game.Scenes;
using Zorvane.Game.Services;

namespace Zorvane.Game.Screens;

/// <summary>
/// The back key (Escape released) closes a game-services list or the settings over any screen, else goes to the
/// loaded screen's controller on "UICamera", which gives it its meaning there (<see cref="IBackKeyHandler"/>);
/// a running match pauses when the application goes to the background. One instance lives for the whole run.
/// </summary>
public sealed class ExitScript : GameScript
{
    public bool IsBackKeyPressed;

    protected override void Update()
    {
        if (!Runtime.Input.BackReleased || IsBackKeyPressed) return;
        Log.Debug($"EscapeKeyPressed");
        IsBackKeyPressed = true;
        ShowExitPopUp();
    }

    public void ShowExitPopUp()
    {
        try
        {
            // On the desktop the back key is Escape, which closes what is on top first: a
            // game-services list can be over any screen.
            if (Find(GameServicesOverlay.Name)?.Get<GameServicesOverlay>() is { IsListOpen: true } overlay) overlay.Close();
            else if (Find(SettingsPanel.Name)?.Get<SettingsPanel>() is { IsOpen: true } settings) settings.Close();
            else ScreenController()?.HandleBackKey();
        }
        finally
        {
            IsBackKeyPressed = false;
        }
    }

    /// <summary>The loaded screen's controller, where it answers the back key.</summary>
    private IBackKeyHandler? ScreenController()
    {
        if (Find("UICamera") is not { } screen) return null;
        foreach (var component in screen.Components)
            if (component is IBackKeyHandler handler) return handler;
        return null;
    }

    protected override void OnApplicationPause(bool paused)
    {
        bool inMatch = Runtime.SceneName == SceneNames.InGame;
        if (paused)
        {
            if (GameConstants.IsAllTrue() && inMatch && Find("Panel_Pause_GO") is { } panel && panel.Position.Y > 0)
                Find("UICamera")?.SendMessage(nameof(Match.Game.PauseOnFocusLoss));
        }
        else if ((inMatch && GameConstants.IsGameOver) || !GameConstants.IsGameStarted)
        {
            // In a match the time the innings runs on is the match's to change.
            if (inMatch) Find("UICamera")?.SendMessage(nameof(Match.Game.FocusBack));
            else Time.TimeScale = 1;
        }
    }
}
