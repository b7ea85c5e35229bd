using System.Numerics;
using Zorvane.Engine;
using Zorvane.Match;

namespace Zorvane.Game.Match;

// The run board as the rules have it: the blocks' values, their hits left, and the hit flash.
public sealed partial class Game
{
    private static readonly Vector3 HitShift = new(0.1f, 0, 0);

    /// <summary>The face of a block a ball landed on: black, or with "reduce flashing and motion" a shade darker than it was.</summary>
    private Rgba HitMark => Runtime.ReduceMotion ? Rgba.Lerp(initialColor, Rgba.Black, 0.15f) : Rgba.Black;

    private Action<int> closePopUp = null!;
    private Func<bool> resultSettled = null!;

    // Timed callbacks are made once, so starting them during play allocates nothing.
    private void CacheCallbacks()
    {
        closePopUp = ClosePopUp;
        resultSettled = () => rules.IsEnded || !Innings.IsPlaying;
    }

    /// <summary>No block has a hit left: no shot can be played, and only a landed shot could bring hits back.</summary>
    public bool IsBoardExhausted => rules.IsBoardExhausted;

    /// <summary>The tick of the values on show, and whether each block is open for a shot, as last shown.</summary>
    private int changeShown = -1;
    private readonly bool[] blockClosed = new bool[5];
    private bool hitFlashOn;
    private int flashedBlock;

    private void ShowBoard()
    {
        bool changed = rules.LastChange != changeShown;
        changeShown = rules.LastChange;
        for (int n = 1; n <= 4; n++)
        {
            int value = rules.BlockRuns(n);
            if (changed && rules.LastChange > 0) blocks[n].Change(value, rules.CurrentHold);
            else if (value != blocks[n].currRuns) blocks[n].Show(value);
            blocks[n].Follow(rules.NextValue(n), rules.delayTimer);
            bool closed = rules.currBlockCounter[n] <= 0;
            if (closed != blockClosed[n]) ShowHideBlock(n, !closed);
        }
    }

    public void ShowHideBlock(int cB, bool val)
    {
        blockClosed[cB] = !val;
        buttons[cB].Require<Screens.MessageButton>().Enabled = val;
        runs[cB].SendMessage(nameof(ChangeRuns.HandleChanging), val);
    }

    /// <summary>The hit flash ends when the rules let the next tap through.</summary>
    private void EndHitFlash()
    {
        hitFlashOn = false;
        buttons[flashedBlock].Translate(-HitShift);
        faces[flashedBlock].Require<SpriteRenderer>().Color = initialColor;
    }
}
