using Zorvane.Engine;
using Zorvane.Game.Replays;
using Zorvane.Game.Services;

namespace Zorvane.Game.Screens;

/// <summary>
/// The controls of a watched replay, over its match: pause, ×1/×2/×4, skip to the result, back
/// (the buttons, or the keys the player bound: P, F, S and Escape as the game comes). They change how the session steps the replay, never the innings.
/// </summary>
public sealed class ReplayControls : GameScript
{
    public const string Name = "Replay_Controls";

    private ReplayWatch watch = null!;

    protected override void Awake()
    {
        watch = ReplayWatch.Of(Runtime) ?? throw new SceneContractException("replay controls in a session that watches no replay");
        // Paused, the replay runs no script: its keys are read here while its input is handed out.
        watch.WhilePaused = ReadKeys;
    }

    protected override void Update() => ReadKeys();

    private void ReadKeys()
    {
        var input = Runtime.Input;
        // Each press counts, however quickly they come: two presses of F are two steps of speed.
        for (int n = input.ActionReleases(Controls.ReplayPause); n > 0; n--) TogglePause();
        for (int n = input.ActionReleases(Controls.ReplaySpeed); n > 0; n--) NextSpeed();
        if (input.ActionReleases(Controls.ReplaySkip) > 0) Skip();
        // Escape is the match's own back key while the replay runs; paused, it is read here.
        if (watch.Paused && input.BackReleased) Back();
    }

    public void TogglePause()
    {
        watch.Paused = !watch.Paused;
        Show();
    }

    public void NextSpeed()
    {
        watch.NextSpeed();
        Show();
    }

    public void Skip()
    {
        watch.Skipping = true;
        watch.Paused = false;
        Show();
    }

    /// <summary>The watcher is done: the replay ends, and the game goes back to where it was opened from.</summary>
    public void Back() => Runtime.Quit();

    private void Show()
    {
        Find("Txt_Replay_Pause")?.Get<TextLabel>()?.Set(watch.Paused ? "PLAY" : "PAUSE");
        Find("Txt_Replay_Speed")?.Get<TextLabel>()?.Set("×" + watch.Speed);
    }
}
