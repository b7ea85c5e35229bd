/*
 * Ties each scene name to the static Build method that fills that scene. A new scene needs a
 * constant in SceneNames and a line here.
 */
using Zorvane.Engine;

namespace Zorvane.Game.Scenes;

/// <summary>Every scene of the build, by name.</summary>
public static class SceneTable
{
    public static void Register(Runtime runtime)
    {
        // Build is passed as a delegate, not called on this line; the names' number prefixes play
        // no part in the order of these lines.
        runtime.RegisterScene(SceneNames.Splash, SplashScene.Build);
        runtime.RegisterScene(SceneNames.Loading, LoadingScene.Build);
        runtime.RegisterScene(SceneNames.ModeSelect, ModeSelectScene.Build);
        runtime.RegisterScene(SceneNames.InGame, InGameScene.Build);
        runtime.RegisterScene(SceneNames.Intro, IntroScene.Build);
        runtime.RegisterScene(SceneNames.Quotes, QuotesScene.Build);
        runtime.RegisterScene(SceneNames.WallOfFame, WallOfFameScene.Build);
        runtime.RegisterScene(SceneNames.Videos, VideosScene.Build);
        runtime.RegisterScene(SceneNames.PluginDemo, PluginDemoScene.Build);
        runtime.RegisterScene(SceneNames.Replays, ReplaysScene.Build);
    }
}
