using System.Collections.Immutable;

namespace Zorvane.Game.Services;

/// <summary>One thing the player does with a key or a pad button: its name in settings.json, how the settings panel names it and says what it does, its keys and pad buttons as the game comes.</summary>
public sealed record ControlAction(string Name, string Caption, string Does, ImmutableArray<string> Keys, ImmutableArray<string> Pad, ControlScope Scope);
