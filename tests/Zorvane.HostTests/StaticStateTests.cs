using System.Collections;
using System.Reflection;

namespace Zorvane.HostTests;

/// <summary>
/// The state of a run lives in its session, so many sessions can run side by side in one process.
/// A static field that changes, or holds something that can change, is allowed only for what the
/// process really shares; each is listed here, with a comment beside it in the code saying why.
/// </summary>
public sealed class StaticStateTests
{
    private static readonly HashSet<string> Shared = new(StringComparer.Ordinal)
    {
        // Bindings of message handlers and of updates, by script type: the same for every session.
        "Zorvane.Engine.MessageBus.cache",
        "Zorvane.Engine.MessageBus.prepared",
        "Zorvane.Engine.Script.updates",
        // The process's one queue of saves to the disk, switched on by the window host.
        "Zorvane.Engine.StoredFile.<WriteInBackground>k__BackingField",
        "Zorvane.Engine.StoredFile.writes",
        "Zorvane.Engine.StoredFile.failedWrites",
        // The process's picture decoder threads: a decode holds a whole picture, so the process keeps
        // one at work and bounds the threads stuck in a native decoder, whatever the sessions.
        "Zorvane.Engine.DecodeThreads.Queue",
        "Zorvane.Engine.DecodeThreads.working",
        "Zorvane.Engine.DecodeThreads.givenUp",
        // Constant tables of the desktop layer, which no session writes.
        "Zorvane.Desktop.Art.ArtCache.Magic",
        "Zorvane.Desktop.Window.GameWindow.KeyNames",
        "Zorvane.Desktop.Window.PadReader.Map",
        "Zorvane.Desktop.Art.PngFile.CrcTable",
        "Zorvane.Desktop.Presenting.ScreenCopy.SoftwareRasterizers",
        // Each thread's simulations for re-running innings (to verify them, to measure their hand): one a thread, begun afresh for each innings.
        "Zorvane.Match.Recordings.InningsVerifier.simulation",
        "Zorvane.Match.Recordings.HandMeasures.simulation",
    };

    private static readonly Assembly[] Layers =
        [typeof(Zorvane.Match.MatchSimulation).Assembly, typeof(Zorvane.Engine.Runtime).Assembly, typeof(Zorvane.Game.Host.GameSession).Assembly, typeof(Zorvane.Desktop.Program).Assembly];

    [Fact]
    public void No_static_field_holds_state_of_a_run_but_what_the_process_shares()
    {
        var found = new List<string>();
        var listed = new List<string>();
        foreach (var type in Layers.SelectMany(a => a.GetTypes()))
        {
            // The compiler's caches of lambdas are set once and never change.
            if (type.Name.StartsWith("<>", StringComparison.Ordinal)) continue;
            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsLiteral || !CanChange(field)) continue;
                string name = type.FullName + "." + field.Name;
                if (Shared.Contains(name)) listed.Add(name);
                else found.Add($"{name} ({field.FieldType.Name})");
            }
        }
        Assert.True(found.Count == 0, "static fields that hold state of a run:\n" + string.Join("\n", found));
        // A shared field that is gone leaves the list, so the list says what is really there.
        Assert.Equal(Shared.Order(StringComparer.Ordinal), listed.Order(StringComparer.Ordinal));
    }

    /// <summary>A field that can be assigned, or holds an array or a collection that can be written.</summary>
    private static bool CanChange(FieldInfo field)
    {
        if (!field.IsInitOnly) return true;
        var type = field.FieldType;
        if (type.IsArray) return true;
        if (type == typeof(string) || !typeof(IEnumerable).IsAssignableFrom(type)) return false;
        string ns = type.Namespace ?? "";
        return ns != "System.Collections.Immutable" && ns != "System.Collections.Frozen" && !type.Name.StartsWith("IReadOnly", StringComparison.Ordinal);
    }
}
