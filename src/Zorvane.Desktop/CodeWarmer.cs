using System.Reflection;
using System.Runtime.CompilerServices;

namespace Zorvane.Desktop;

/// <summary>
/// Compiles assemblies' code on a worker thread, in the order given, while the window opens and
/// the splash shows, so the first time a frame draws, a screen is built or a rule runs, it does
/// not wait for the compiler.
/// </summary>
public static class CodeWarmer
{
    public static Task Start(params Assembly[] assemblies) => Task.Run(() =>
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var assembly in assemblies)
        {
            foreach (var type in assembly.GetTypes())
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
                {
                    if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() is null) continue;
                    try
                    {
                        RuntimeHelpers.PrepareMethod(method.MethodHandle);
                    }
                    catch (Exception e) when (e is ArgumentException or BadImageFormatException or TypeLoadException or MissingMethodException)
                    {
                        // A method the runtime cannot prepare ahead is compiled when it is first called, as usual.
                    }
                }
            }
        }
    });
}
