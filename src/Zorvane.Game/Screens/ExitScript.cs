using Zorvane.Engine;
using Zorvane.Game.Rules;
using Zorvane.Game.Scenes;
using Zorvane.Game.Services;

namespace Zorvane.Game.Screens;

/// <summary>
/// The back key (Escape released) does one thing per scene, through the scene's controller on
/// "UICamera"; a running match pauses when the application goes to the background. One instance
/// lives for the whole run.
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
            if (ClosePanelOnTop()) return;
            var screen = Find("UICamera");
            switch (Runtime.SceneName)
            {
                case SceneNames.ModeSelect:
                    screen?.SendMessage(nameof(ModeSelectScreen.HandleExitPopUp), GameConstants.IsExitPopUpShown ? 1 : -1);
                    break;
                case SceneNames.InGame when GameConstants.IsGameStarted:
                    Log.Debug($"Entered here in Pause");
                    screen?.SendMessage(GameConstants.IsGamePaused ? "Resume" : "Pause");
                    break;
                case SceneNames.InGame when GameConstants.IsGameOver:
                    screen?.SendMessage("ShowMS");
                    break;
                case SceneNames.Quotes:
                    screen?.SendMessage(nameof(Quotes.ChangeScene));
                    break;
                case SceneNames.WallOfFame:
                    screen?.SendMessage("ShowMS");
                    break;
                case SceneNames.Videos:
                    Runtime.LoadScene(SceneNames.WallOfFame);
                    break;
            }
        }
        finally
        {
            IsBackKeyPressed = false;
        }
    }

    /// <summary>
    /// On the desktop the back key is Escape, which closes what is on top first: a game-services
    /// list over any screen, then the hub's World Cup panel. The exit pop-up, in front of that
    /// panel, is closed by the hub's own back action. True when something was closed.
    /// </summary>
    private bool ClosePanelOnTop()
    {
        if (Find(GameServicesOverlay.Name)?.Get<GameServicesOverlay>() is { IsListOpen: true } overlay)
        {
            overlay.Close();
            return true;
        }
        if (Runtime.SceneName == SceneNames.ModeSelect && !GameConstants.IsExitPopUpShown && Find("Panel_WC") is { } worldCup && InputRouter.InView(worldCup))
        {
            Find("UICamera")?.SendMessage(nameof(ModeSelectScreen.HandleWCPanel), 0);
            return true;
        }
        return false;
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
