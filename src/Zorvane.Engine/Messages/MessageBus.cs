using System.Collections.Concurrent;
using System.Reflection;

namespace Zorvane.Engine;

/// <summary>
/// Named messages: a call of the public method of that name on every script of one object, in
/// component order. The method is looked up once per script type and name and bound to a
/// delegate, so sending a message every frame costs neither reflection nor allocation. Handlers
/// depend on the type alone, so they are shared by every runtime of the process.
/// </summary>
public sealed class MessageBus
{
    // Shared by the process: a handler bound for a script type is the same for every session, so
    // each is bound once, under the lock, whichever session's thread meets the type first. Sending
    // and preparing read without the lock, so that sessions run side by side (a service's
    // verifiers) do not all take one lock for every message of every frame, nor for every script
    // of every scene they load.
    private static readonly ConcurrentDictionary<(Type, string), Handler?> cache = new();
    private static readonly ConcurrentDictionary<Type, bool> prepared = new();
    private static readonly object gate = new();
    private readonly Log log;

    internal MessageBus(Log log) => this.log = log;

    /// <summary>
    /// Messages that reached a live object none of whose scripts has a method of that name. They
    /// are ignored, as the scenes expect, but counted: a misspelt name shows up here.
    /// </summary>
    public int Unanswered { get; private set; }

    /// <summary>The names of the unanswered messages, each once, with the object they were sent to.</summary>
    public IReadOnlyCollection<string> UnansweredNames => unansweredNames;

    private readonly HashSet<string> unansweredNames = new(StringComparer.Ordinal);

    public void Send(SceneObject target, string method, MessageArg arg)
    {
        if (target.IsDestroyed) return;
        bool answered = false;
        var list = target.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Script script) continue;
            if (Lookup(script.GetType(), method) is not { } handler) continue;
            answered = true;
            handler.Invoke(script, arg);
        }
        if (answered) return;
        Unanswered++;
        if (unansweredNames.Add(target.Name + "." + method)) log.Debug($"message {method} to \"{target.Name}\" found no handler");
    }

    /// <summary>
    /// Builds the handlers of every public method of a script type, when its first script is
    /// added (a scene load), so that no message compiles one in the middle of play.
    /// </summary>
    internal void Prepare(Type type)
    {
        if (prepared.ContainsKey(type)) return;
        lock (gate)
        {
            if (prepared.ContainsKey(type)) return;
            foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
                if (m.DeclaringType != typeof(object) && !m.IsSpecialName) LookupLocked(type, m.Name);
            // Marked once every handler is in the cache: a reader that finds the type finds them all.
            prepared[type] = true;
        }
    }

    private Handler? Lookup(Type type, string method)
    {
        if (cache.TryGetValue((type, method), out var handler)) return handler;
        lock (gate) return LookupLocked(type, method);
    }

    private Handler? LookupLocked(Type type, string method)
    {
        if (cache.TryGetValue((type, method), out var h)) return h;
        h = Handler.Build(type, method, log);
        cache[(type, method)] = h;
        return h;
    }

    private sealed class Handler
    {
        private Action<Script>? none;
        private Action<Script, int>? withInt;
        private Action<Script, bool>? withBool;
        private Action<Script, string>? withString;

        public void Invoke(Script s, MessageArg arg)
        {
            switch (arg.Kind)
            {
                case MessageArgKind.Int when withInt is not null: withInt(s, arg.Int); return;
                case MessageArgKind.Bool when withBool is not null: withBool(s, arg.Bool); return;
                case MessageArgKind.String when withString is not null: withString(s, arg.String!); return;
                // A button carries an integer; a switch that takes a flag reads anything but 0 as on.
                case MessageArgKind.Int when withBool is not null && none is null: withBool(s, arg.Int != 0); return;
            }
            // A handler without a parameter ignores the argument; a handler whose parameter was
            // not given gets its type's default.
            if (none is not null) none(s);
            else if (withInt is not null) withInt(s, 0);
            else if (withBool is not null) withBool(s, false);
            else withString?.Invoke(s, "");
        }

        public static Handler? Build(Type type, string name, Log log)
        {
            var methods = type.GetMethods(BindingFlags.Public | BindingFlags.Instance)
                .Where(m => m.Name == name && !m.IsGenericMethod && m.DeclaringType != typeof(object)
                            && m.DeclaringType != typeof(Component) && m.DeclaringType != typeof(Script))
                .ToArray();
            if (methods.Length == 0) return null;
            var h = new Handler();
            foreach (var m in methods)
            {
                var ps = m.GetParameters();
                if (ps.Length == 0) h.none ??= (Action<Script>)Bind(m);
                else if (ps.Length == 1 && ps[0].ParameterType == typeof(int)) h.withInt ??= (Action<Script, int>)Bind(m, typeof(int));
                else if (ps.Length == 1 && ps[0].ParameterType == typeof(bool)) h.withBool ??= (Action<Script, bool>)Bind(m, typeof(bool));
                else if (ps.Length == 1 && ps[0].ParameterType == typeof(string)) h.withString ??= (Action<Script, string>)Bind(m, typeof(string));
                else log.Debug($"message {name} on {type.Name}: a parameter list it cannot pass");
            }
            return h.none is null && h.withInt is null && h.withBool is null && h.withString is null ? null : h;
        }

        private static readonly MethodInfo OpenNone = Opener(1), OpenWith = Opener(2), OpenNoneReturning = Opener(2, returning: true), OpenWithReturning = Opener(3, returning: true);

        private static MethodInfo Opener(int genericArguments, bool returning = false) =>
            typeof(Handler).GetMethods(BindingFlags.NonPublic | BindingFlags.Static)
                .Single(m => m.Name == (returning ? nameof(OpenReturning) : nameof(Open)) && m.GetGenericArguments().Length == genericArguments);

        /// <summary>The method as a delegate over any script, made for its declaring type; what it returns is dropped, as a message has no answer.</summary>
        private static Delegate Bind(MethodInfo m, Type? argType = null)
        {
            bool returning = m.ReturnType != typeof(void);
            var open = (argType, returning) switch
            {
                (null, false) => OpenNone,
                (null, true) => OpenNoneReturning,
                (_, false) => OpenWith,
                (_, true) => OpenWithReturning,
            };
            Type[] types = [m.DeclaringType!, .. argType is null ? Type.EmptyTypes : [argType], .. returning ? [m.ReturnType] : Type.EmptyTypes];
            return (Delegate)open.MakeGenericMethod(types).Invoke(null, [m])!;
        }

        // The method bound as a delegate of its own type (a virtual one still dispatches on the
        // script), wrapped once to take any script: no compiler, and no reflection per call.
        private static Action<Script> Open<T>(MethodInfo m) where T : Script
        {
            var call = m.CreateDelegate<Action<T>>();
            return s => call((T)s);
        }

        private static Action<Script, TArg> Open<T, TArg>(MethodInfo m) where T : Script
        {
            var call = m.CreateDelegate<Action<T, TArg>>();
            return (s, a) => call((T)s, a);
        }

        private static Action<Script> OpenReturning<T, TResult>(MethodInfo m) where T : Script
        {
            var call = m.CreateDelegate<Func<T, TResult>>();
            return s => call((T)s);
        }

        private static Action<Script, TArg> OpenReturning<T, TArg, TResult>(MethodInfo m) where T : Script
        {
            var call = m.CreateDelegate<Func<T, TArg, TResult>>();
            return (s, a) => call((T)s, a);
        }
    }
}
