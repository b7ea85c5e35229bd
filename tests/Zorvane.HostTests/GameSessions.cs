namespace Zorvane.HostTests;

/// <summary>Tests that run whole game sessions share the game's static state, so they take turns.</summary>
public static class GameSessions
{
    public const string Name = "game sessions";
}
