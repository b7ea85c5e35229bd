using System.Diagnostics;
using System.Globalization;
using Zorvane.Engine;

namespace Zorvane.Desktop.Platform;

/// <summary>
/// For crash tests of the stored progress: with ZORVANE_KILL_AFTER_WRITE=k in the environment, a
/// headless run kills itself, as a power cut or the task manager would, right after its k-th write
/// of the preferences. Nothing is flushed or closed on the way out.
/// </summary>
public static class CrashDrill
{
    public const string Variable = "ZORVANE_KILL_AFTER_WRITE";

    public static void Arm(PreferenceStore prefs)
    {
        if (!int.TryParse(Environment.GetEnvironmentVariable(Variable), NumberStyles.None, CultureInfo.InvariantCulture, out int killAt) || killAt < 1)
            return;
        int writes = 0;
        prefs.Written += () =>
        {
            if (++writes == killAt) Process.GetCurrentProcess().Kill();
        };
    }
}
