using Microsoft.Xna.Framework.Input;
using Zorvane.Engine;

namespace Zorvane.Desktop.Window;

/// <summary>
/// Turns the first gamepad's buttons into the engine's pad keys: each frame, the keys that went
/// down and came up since the last. The left stick pushed far enough counts as the d-pad.
/// </summary>
public sealed class PadReader
{
    private static readonly (string Key, Buttons[] Sources)[] Map =
    [
        (GamePadKeys.A, [Buttons.A]), (GamePadKeys.B, [Buttons.B]), (GamePadKeys.X, [Buttons.X]), (GamePadKeys.Y, [Buttons.Y]),
        (GamePadKeys.Start, [Buttons.Start]), (GamePadKeys.Back, [Buttons.Back]),
        (GamePadKeys.LeftShoulder, [Buttons.LeftShoulder]), (GamePadKeys.RightShoulder, [Buttons.RightShoulder]),
        (GamePadKeys.Up, [Buttons.DPadUp, Buttons.LeftThumbstickUp]), (GamePadKeys.Down, [Buttons.DPadDown, Buttons.LeftThumbstickDown]),
        (GamePadKeys.Left, [Buttons.DPadLeft, Buttons.LeftThumbstickLeft]), (GamePadKeys.Right, [Buttons.DPadRight, Buttons.LeftThumbstickRight]),
    ];

    private readonly HashSet<string> down = new(StringComparer.Ordinal);

    // A plain loop: read every frame, it must not allocate.
    private static bool AnyDown(GamePadState state, Buttons[] sources)
    {
        foreach (var b in sources)
            if (state.IsButtonDown(b)) return true;
        return false;
    }

    /// <summary>Compares the pad's state with the last one and reports each change, in the order of the map.</summary>
    public void Read(GamePadState state, Action<string, bool> changed)
    {
        foreach (var (key, sources) in Map)
        {
            bool now = state.IsConnected && AnyDown(state, sources);
            if (now == down.Contains(key)) continue;
            if (now) down.Add(key);
            else down.Remove(key);
            changed(key, now);
        }
    }
}
