using Zorvane.Engine;

namespace Zorvane.Game.Services;

/// <summary>
/// Leaving the game from the services object: every script there that answers "QuitApp" runs
/// this, and whichever wait ends first quits.
/// </summary>
internal static class QuitSequence
{
    public static void Begin(Script owner, IEnumerator<Wait> final)
    {
        var runtime = owner.Runtime;
        // A paused game has a time scale of 0, and the wait below must still run out.
        runtime.Time.TimeScale = 1;
        // What the scenes no longer hold goes now, before the process ends.
        runtime.CollectGarbage();
        runtime.Sequences.Start(owner.Owner, final);
    }

    public static IEnumerator<Wait> Final(Runtime runtime)
    {
        yield return Wait.ForSeconds(0.2f);
        runtime.Quit();
    }
}
