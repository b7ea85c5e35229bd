/*
 * Pairs a Kind with one slot per type, so a handler reads only the slot that Kind names; the
 * factories leave the other slots at 0, false or null.
 */
using System.Linq.Expressions;
using System.Reflection;

namespace Zorvane.Engine;

/// <summary>The one optional argument of a named message, kept unboxed.</summary>
public readonly struct MessageArg
{
    private MessageArg(MessageArgKind kind, int i, bool b, string? s) { Kind = kind; Int = i; Bool = b; String = s; }

    public MessageArgKind Kind { get; }
    public int Int { get; }
    public bool Bool { get; }
    public string? String { get; }

    /// <summary>
    /// Works because MessageArgKind.None is the enum's zero value.
    /// </summary>
    public static MessageArg None => default;
    public static MessageArg Of(int v) => new(MessageArgKind.Int, v, false, null);
    public static MessageArg Of(bool v) => new(MessageArgKind.Bool, 0, v, null);
    public static MessageArg Of(string v) => new(MessageArgKind.String, 0, false, v);
}
