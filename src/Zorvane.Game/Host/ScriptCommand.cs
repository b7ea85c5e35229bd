using System.Globalization;
using Zorvane.Engine;

namespace Zorvane.Game.Host;

/// <summary>One line of an input script.</summary>
public sealed record ScriptCommand(int Line, string Text, ScriptVerb Verb, string Argument = "", float X = 0, float Y = 0, int Frames = 0);
