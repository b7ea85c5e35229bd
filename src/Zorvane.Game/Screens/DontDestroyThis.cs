using Zorvane.Engine;

namespace Zorvane.Game.Screens;

/// <summary>Keeps its object alive across every later scene load.</summary>
public sealed class DontDestroyThis : Script
{
    protected override void Awake() => Runtime.KeepAcrossLoads(Owner);
}
