/*
 * Lists the text alignments, with Center as the zero default.
 */
using System.Numerics;

namespace Zorvane.Engine;

public enum TextAlign { Center, Left, Right }
