/*
 * Selects which handler delegate a message tries first; None must stay zero.
 */
using System.Linq.Expressions;
using System.Reflection;

namespace Zorvane.Engine;

public enum MessageArgKind { None, Int, Bool, String }
