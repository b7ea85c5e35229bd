using Zorvane.Engine;

namespace Zorvane.Tests;

/// <summary>
/// Stands beside the services object and notes each screen event it is sent, with what
/// <see cref="Context"/> says of the game at that moment (so a test sees what came first).
/// </summary>
public sealed class ScreenEvents : Script
{
    public readonly List<string> Events = new();
    public Func<string>? Context { get; init; }

    public void GALogScreen(string screen) => Events.Add(Context is null ? screen : screen + " " + Context());

    public static ScreenEvents Attach(Harness h, Func<string>? context = null) => h.Obj("PersistantObject").Add(new ScreenEvents { Context = context });
}
