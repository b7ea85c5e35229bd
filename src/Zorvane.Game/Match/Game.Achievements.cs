using Zorvane.Game.Rules;

namespace Zorvane.Game.Match;

public sealed partial class Game
{
    /// <summary>Unlocks every achievement whose threshold the stored counters reach, read afresh now.</summary>
    public void CheckForAch()
    {
        foreach (var (counter, threshold, id) in Achievements.Rules(GameConstants))
            if (counter() >= threshold) Achievements.UnlockAch(Runtime, id);
    }
}
