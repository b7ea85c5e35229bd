namespace Zorvane.Engine;

/// <summary>
/// The key names a host gives a gamepad's buttons, so a pad reaches the game as keys do (and an
/// input script can play one).
/// </summary>
public static class GamePadKeys
{
    public const string A = "PadA", B = "PadB", X = "PadX", Y = "PadY";
    public const string Start = "PadStart", Back = "PadBack";
    public const string LeftShoulder = "PadLeftShoulder", RightShoulder = "PadRightShoulder";
    public const string Up = "PadUp", Down = "PadDown", Left = "PadLeft", Right = "PadRight";

    public static IReadOnlyList<string> All { get; } = [A, B, X, Y, Start, Back, LeftShoulder, RightShoulder, Up, Down, Left, Right];
}
