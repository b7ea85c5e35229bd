using System.Collections.Immutable;
using Zorvane.Game.Screens;
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Match;
using Zorvane.Match.Recordings;

namespace Zorvane.Game.Match;

// Power-ups as the rules launch them: rising, falling, caught.
public sealed partial class Game
{
    private static readonly ImmutableArray<string> PowerUpNames = ["", "PU_1", "PU_2", "PU_3"];
    private static readonly Vector3 FallStep = new(0, -0.05f, 0);
    private static readonly Vector3 ParkingPlace = new(0, 20, -0.1f);
    private static readonly Vector3 ParkedScale = new(0.01f, 0.01f, 0.01f);

    /// <summary>Across the screen a power-up rises at, from the rules' place of it.</summary>
    private const float LaunchLeft = -3f, LaunchWidth = 6f;

    /// <summary>The launches shown, and whether the power-up shown is still in play.</summary>
    private int launchesShown;
    private bool powerUpShown;
    private bool multiplierShown;

    /// <summary>A launch the rules made: the power-up of its kind rises at its place.</summary>
    private void ShowPowerUp()
    {
        if (rules.Launches > launchesShown)
        {
            launchesShown = rules.Launches;
            tempPU = Require(PowerUpNames[rules.tempPU]);
            powerUpShown = true;
            tempPU.Position = V(LaunchLeft + LaunchWidth * rules.PowerUpPlace / (float)(1 << 24), -0.5f, -3);
            PlayTween(tempPU, "Show_1");
            PlayTween(tempPU, "Show_2");
        }
        if (powerUpShown && !rules.IsPowerUpInPlay)
        {
            // Caught, or fallen out of reach.
            powerUpShown = false;
            if (tempPU is not null) Park(tempPU);
        }
    }

    /// <summary>The fall: a fixed step every frame the rules count it, so it goes on while the match is paused.</summary>
    private void MovePU()
    {
        if (powerUpShown && rules.movePU && tempPU is not null) tempPU.Translate(FallStep);
    }

    public void ActivePU(int val)
    {
        // Only the power-up in play can be caught, and not from behind the pause panel: the rules say.
        if (!Innings.Take(InningsInputKind.PowerUp, val)) return;
        ShowPowerUp();
        Require("AudioManager").SendMessage(nameof(AudioManager.PlayClip), "PUSound");
        switch (val)
        {
            case 1:
                multiplierShown = true;
                Show(multiplierBadge, true);
                break;
            case 3:
                ShowTimeBonus();
                break;
            case 2:
                var message = Require("Txt_ACIG_Msg");
                PlayTween(message, "Play");
                SetText(message, "SCORES FREEZED FOR 10 SECS..!!");
                break;
        }
        ShowClock();
    }

    /// <summary>The freeze's stage shown: its closing message when the rules finish it, the message cleared once the board moves again.</summary>
    private FreezeStage freezeShownStage;

    private void ShowFreeze()
    {
        var stage = rules.Freeze;
        if (stage == freezeShownStage) return;
        var was = freezeShownStage;
        freezeShownStage = stage;
        if (stage == FreezeStage.Finishing) AnnounceFreezeEnd();
        else if (stage == FreezeStage.None && was == FreezeStage.Finishing) EndFreeze();
    }

    private void AnnounceFreezeEnd() => SetText(Require("Txt_ACIG_Msg"), "FREEZE POWERUP FINISH..!!");

    private void EndFreeze() => SetText(Require("Txt_ACIG_Msg"), " ");

    private static void Park(SceneObject powerUp)
    {
        powerUp.Position = ParkingPlace;
        powerUp.LocalScale = ParkedScale;
        powerUp.Runtime.Tweens.StopAll(powerUp);
    }
}
