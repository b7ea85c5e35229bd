/*
 * Tells ScriptPlayer.Issue what to do; a verb without a case there throws.
 */
using System.Globalization;
using Zorvane.Engine;

namespace Zorvane.Game.Host;

public enum ScriptVerb { Wait, Frames, Tap, Touch, Back, Pause, Resume, Key, Type, Dump }
