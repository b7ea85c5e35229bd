using System.Numerics;
using Zorvane.Engine;
using Zorvane.Game.Match;
using Zorvane.Game.Rules;
using Zorvane.Game.Scenes;
using Zorvane.Match;

namespace Zorvane.Reliability.Soak;

/// <summary>
/// Keeps an autoplayed run going across the three modes: it leaves the intro with Enter, as a
/// player would; at each arrival on the hub the bot is
/// handed the next mode (Classic, Challenges, World Cup, and round again); after a Classic match
/// or a challenge, whose result the bot leaves up, the driver goes back to the hub through the
/// game-over panel's menu button, as a player would, and closes the World Cup panel the hub
/// opens after a World Cup match when the next mode is another. A World Cup match the bot leaves itself.
/// </summary>
internal sealed class SoakDriver(Runtime runtime)
{
    private const int Finger = 92;
    /// <summary>How long the result stays up before the driver leaves it.</summary>
    private const double ReadResult = 3.5;
    private static readonly GameMode[] Modes = [GameMode.Classic, GameMode.Challenges, GameMode.WorldCup];

    private SceneObject? bot;
    private int arrivals;
    private double nextTap = -1;

    /// <summary>The mode the bot plays now.</summary>
    public GameMode Mode { get; private set; }

    /// <summary>The hub has just opened: the bot of the next mode takes over.</summary>
    public void ArrivedOnHub()
    {
        if (bot is not null) runtime.Destroy(bot);
        Mode = Modes[arrivals++ % Modes.Length];
        bot = runtime.CreateObject("AutoPlay");
        runtime.KeepAcrossLoads(bot);
        bot.Add(new AutoPlayer(Mode));
    }

    /// <summary>After each frame: leaves a finished Classic match or challenge once its result has been up a while.</summary>
    public void AfterFrame()
    {
        if (runtime.SceneName == SceneNames.Intro)
        {
            // The intro waits for a tap or Enter, which the bot does not give.
            if (runtime.Time.Frame % 30 == 0) Press("Enter");
            return;
        }
        if (runtime.SceneName == SceneNames.ModeSelect && Mode != GameMode.WorldCup && runtime.Find("Panel_WC") is { } worldCup && InputRouter.InView(worldCup))
        {
            if (runtime.Find("Btn_WC_Close") is { } close && runtime.Time.Frame % 30 == 0) Tap(close);
            return;
        }
        if (runtime.SceneName != SceneNames.InGame || !GameConstants.Of(runtime).IsGameOver || GameConstants.Of(runtime).currMode == GameMode.WorldCup)
        {
            nextTap = -1;
            return;
        }
        double now = runtime.Time.Elapsed;
        if (nextTap < 0) nextTap = now + ReadResult;
        if (now < nextTap || runtime.Find("Panel_Pause_GO") is not { Position.Y: <= 0.01f } || runtime.Find("Btn_Home") is not { } home) return;
        // Again a second later if something in front (a full-screen advert) took the tap.
        Tap(home);
        nextTap = now + 1;
    }

    private void Press(string key)
    {
        runtime.Input.KeyDown(key);
        runtime.Input.KeyUp(key);
    }

    private void Tap(SceneObject button) => runtime.Input.Tap(Finger, new Vector2(button.Position.X, button.Position.Y));
}
