using System.Numerics;
using Zorvane.Engine;
using Zorvane.Match;

namespace Zorvane.Game.Match;

// The run board's hit counters and the hit flash.
public sealed partial class Game
{
    private static readonly Vector3 HitShift = new(0.1f, 0, 0);

    /// <summary>The face of a block a ball landed on: black, or with "reduce flashing and motion" a shade darker than it was.</summary>
    private Rgba HitMark => Runtime.ReduceMotion ? Rgba.Lerp(initialColor, Rgba.Black, 0.15f) : Rgba.Black;

    private Action colorChange = null!, announceFreezeEnd = null!, endFreeze = null!;
    private Action<int> closePopUp = null!;

    // Timed callbacks are made once, so starting them during play allocates nothing.
    private void CacheCallbacks()
    {
        colorChange = EndHitFlash;
        closePopUp = ClosePopUp;
        announceFreezeEnd = AnnounceFreezeEnd;
        endFreeze = EndFreeze;
        apartFromRules = ApartFromRules;
    }

    /// <summary>No block has a hit left: no shot can be played, and only a landed shot could bring hits back.</summary>
    public bool IsBoardExhausted => currBlockCounter[1] <= 0 && currBlockCounter[2] <= 0 && currBlockCounter[3] <= 0 && currBlockCounter[4] <= 0;

    public void SetBlockCounter(int val)
    {
        for (int k = 1; k <= 4; k++)
        {
            currBlockCounter[k] += val;
            if (currBlockVal >= 1) ShowHideBlock(k, true);
            Log.Debug($"currBlockVal Hits = {currBlockCounter[k]}");
        }
    }

    public void ShowHideBlock(int cB, bool val)
    {
        buttons[cB].Require<Screens.MessageButton>().Enabled = val;
        runs[cB].SendMessage(nameof(ChangeRuns.HandleChanging), val);
    }

    /// <summary>Ends the hit flash 0.1 s after the landing and lets the next tap through.</summary>
    public void ColorChange() => After(RuleTime.Seconds(MatchRules.FlashTicks), colorChange);

    private void EndHitFlash()
    {
        buttons[currBlockVal].Translate(-HitShift);
        faces[currBlockVal].Require<SpriteRenderer>().Color = initialColor;
        isShotPlayed = false;
    }
}
