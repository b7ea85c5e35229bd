using Zorvane.Engine;
using Zorvane.Game.Rules;
using Zorvane.Game.Scenes;

namespace Zorvane.Game.Screens;

/// <summary>The first scene: the logo for five seconds, then the quotes.</summary>
public sealed class SplashScreen : Script
{
    protected override void Start() => StartSequence(AuthGPS());

    private IEnumerator<Wait> AuthGPS()
    {
        yield return Wait.ForSeconds(5);
        Require("PersistantObject").SendMessage("ShowHideNativeBanner", false);
        if (Runtime.HasScene(SceneNames.Quotes))
        {
            Runtime.LoadScene(SceneNames.Quotes);
        }
        else
        {
            // Until the quotes and intro screens are part of the build, the splash leads to the hub
            // the way the intro does.
            GameConstants.SceneToLoad = SceneNames.ModeSelect;
            Runtime.LoadScene(SceneNames.Loading);
        }
    }

    /// <summary>Erases every stored value: progress and settings return to their defaults.</summary>
    public void ClearData() => Prefs.DeleteAll();
}
