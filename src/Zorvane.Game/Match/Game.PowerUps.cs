using System.Collections.Immutable;
using Zorvane.Game.Screens;
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Match;
using Zorvane.Match.Recordings;

namespace Zorvane.Game.Match;

// Power-ups: launched, falling, caught.
public sealed partial class Game
{
    private static readonly ImmutableArray<string> PowerUpNames = ["", "PU_1", "PU_2", "PU_3"];
    private static readonly Vector3 FallStep = new(0, -0.05f, 0);
    private static readonly Vector3 ParkingPlace = new(0, 20, -0.1f);
    private static readonly Vector3 ParkedScale = new(0.01f, 0.01f, 0.01f);

    /// <summary>The launcher: a power-up every 15 to 24 seconds, for as long as the scene is open.</summary>
    private IEnumerator<Wait> SendPU()
    {
        while (true)
        {
            yield return Wait.ForSeconds(InningsRandom.Range(MatchRules.LaunchMinSeconds, MatchRules.LaunchMaxSeconds));
            launchedKind = InningsRandom.Range(1, 3);
            tempPU = Require(PowerUpNames[launchedKind]);
            isPowerUpInPlay = true;
            tempPU.Position = V(InningsRandom.Between(-3f, 3f), -0.5f, -3);
            PlayTween(tempPU, "Show_1");
            PlayTween(tempPU, "Show_2");
        }
    }

    /// <summary>The power-up is in place: it starts to fall.</summary>
    public void HandlePU()
    {
        movePU = true;
        fallFrames = 0;
    }

    /// <summary>Frames the power-up has fallen: it leaves the screen when the rules say it is gone.</summary>
    private int fallFrames;

    /// <summary>The fall: a fixed step every frame, so it goes on while the match is paused.</summary>
    private void MovePU()
    {
        if (!movePU || tempPU is null) return;
        tempPU.Translate(FallStep);
        if (++fallFrames >= MatchRules.PowerUpFallFrames)
        {
            movePU = false;
            isPowerUpInPlay = false;
            Park(tempPU);
        }
    }

    /// <summary>The kind of the power-up launched last, and whether it is still to be caught (rising or falling).</summary>
    private int launchedKind;
    private bool isPowerUpInPlay;

    public void ActivePU(int val)
    {
        // Only the power-up in play can be caught, and not from behind the pause panel.
        if (!isPowerUpInPlay || val != launchedKind || GameConstants.IsGamePaused || !Innings.Take(InningsInputKind.PowerUp, val)) return;
        isPowerUpInPlay = false;
        movePU = false;
        if (tempPU is not null) Park(tempPU);
        Require("AudioManager").SendMessage(nameof(AudioManager.PlayClip), "PUSound");
        switch (val)
        {
            case 1:
                puMF = 6;
                Show(multiplierBadge, true);
                break;
            case 3:
                clockTicks += MatchRules.TimeBonusTicks;
                ShowTimeBonus();
                break;
            case 2:
                for (int n = 1; n <= 4; n++) runs[n].SendMessage(nameof(ChangeRuns.ApplyDelay), MatchRules.FreezeSeconds);
                var message = Require("Txt_ACIG_Msg");
                PlayTween(message, "Play");
                SetText(message, "SCORES FREEZED FOR 10 SECS..!!");
                RemoveDelay();
                break;
        }
    }

    /// <summary>Ends the freeze: the closing message after 10 s, the board moving again 2 s later.</summary>
    public void RemoveDelay() => After(RuleTime.Seconds(MatchRules.FreezeMessageTicks), announceFreezeEnd);

    private void AnnounceFreezeEnd()
    {
        SetText(Require("Txt_ACIG_Msg"), "FREEZE POWERUP FINISH..!!");
        After(RuleTime.Seconds(MatchRules.FreezeSeconds * MatchRules.TicksPerSecond - MatchRules.FreezeMessageTicks), endFreeze);
    }

    private void EndFreeze()
    {
        SetText(Require("Txt_ACIG_Msg"), " ");
        for (int n = 1; n <= 4; n++) runs[n].SendMessage(nameof(ChangeRuns.ApplyDelay), MatchRules.ValueSeconds);
    }

    private static void Park(SceneObject powerUp)
    {
        powerUp.Position = ParkingPlace;
        powerUp.LocalScale = ParkedScale;
        powerUp.Runtime.Tweens.StopAll(powerUp);
    }
}
