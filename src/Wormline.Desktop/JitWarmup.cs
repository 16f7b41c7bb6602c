using System.Reflection;
using System.Runtime.CompilerServices;

namespace Wormline.Desktop;

/// <summary>Compiles the program's own code (every Wormline assembly it references) on a background thread while the
/// window opens and the loader shows, so that a level's frames do not stop to compile what they run for the first
/// time: the first candy, the first tear, the win and its screen. Methods with loops go straight to their optimised
/// form (the project turns off quick compilation for loops), so none is compiled again on the main thread in the
/// middle of a frame. Generic code is compiled where it is first used, as before.</summary>
static class JitWarmup
{
    public static Thread Start()
    {
        var thread = new Thread(Run) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "JIT warm-up" };
        thread.Start();
        return thread;
    }

    static void Run()
    {
        const BindingFlags all = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var assembly in OwnAssemblies())
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
                {
                    if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() is null) continue;
                    // A method the runtime will not compile ahead of its call is simply left to its first call.
                    try { RuntimeHelpers.PrepareMethod(method.MethodHandle); }
                    catch (Exception e) when (e is ArgumentException or NotSupportedException or BadImageFormatException or TypeLoadException or MissingMethodException) { }
                }
            }
        }
    }

    /// <summary>This program's assembly and every Wormline assembly below it.</summary>
    static IEnumerable<Assembly> OwnAssemblies()
    {
        var seen = new HashSet<string>();
        var pending = new Stack<Assembly>();
        pending.Push(typeof(JitWarmup).Assembly);
        while (pending.Count > 0)
        {
            var a = pending.Pop();
            if (!seen.Add(a.GetName().Name ?? "")) continue;
            yield return a;
            foreach (var name in a.GetReferencedAssemblies())
            {
                if (name.Name is not { } n || !n.StartsWith("Wormline.", StringComparison.Ordinal) || seen.Contains(n)) continue;
                Assembly? loaded = null;
                try { loaded = Assembly.Load(name); }
                catch (Exception e) when (e is IOException or BadImageFormatException) { }
                if (loaded is not null) pending.Push(loaded);
            }
        }
    }
}
