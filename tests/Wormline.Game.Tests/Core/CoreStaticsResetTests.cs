using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using Wormline.Framework;
using Wormline.Game.Startup;
using Wormline.Game.Tests.LevelFlow;

namespace Wormline.Game.Tests.Core;

/// <summary>After a game has been played and the statics reset, every static field of the game's assemblies holds what
/// a fresh load of them holds, so a second game in the process starts as the first did.</summary>
// Reads or changes a static of the process (the spinner's speed, or every static at once).
[Collection(SerialTests.Name)]
public sealed class CoreStaticsResetTests
{
    const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    static readonly Assembly Game = typeof(CoreStatics).Assembly;

    /// <summary>The game's own assemblies: the top one and every layer it builds on, the engine aside.</summary>
    static readonly Assembly[] GameAssemblies = GameLayers();

    static Assembly[] GameLayers()
    {
        var found = new List<Assembly> { Game };
        for (int i = 0; i < found.Count; i++)
            foreach (var name in found[i].GetReferencedAssemblies())
                if (name.Name!.StartsWith("Wormline.", StringComparison.Ordinal) && name.Name != "Wormline.Engine"
                    && found.All(a => a.GetName().Name != name.Name))
                    found.Add(Assembly.Load(name));
        return found.ToArray();
    }

    static IEnumerable<FieldInfo> GameStaticFields() => GameAssemblies.SelectMany(StaticFields);

    /// <summary>Loads the game and the engine again, apart from the running ones, so their statics are as a new process has them.</summary>
    sealed class FreshContext(string folder) : AssemblyLoadContext("fresh game", isCollectible: true)
    {
        protected override Assembly? Load(AssemblyName name)
        {
            var path = Path.Combine(folder, name.Name + ".dll");
            return name.Name!.StartsWith("Wormline.", StringComparison.Ordinal) && File.Exists(path) ? LoadFromAssemblyPath(path) : null;
        }
    }

    // Compiler-made types (lambda and delegate caches, fixed-size data, state machines) hold nothing of the game's
    // state; open generic types have no statics to read until closed.
    static IEnumerable<FieldInfo> StaticFields(Assembly a) =>
        a.GetTypes()
            .Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute), false) && !t.Name.StartsWith('<') && !t.ContainsGenericParameters)
            .SelectMany(t => t.GetFields(Statics))
            .Where(f => !f.IsLiteral);

    static string Name(FieldInfo f) => $"{f.DeclaringType!.FullName}.{f.Name}";

    static FieldInfo Twin(IReadOnlyDictionary<Assembly, Assembly> fresh, Assembly a, FieldInfo f) =>
        fresh[a].GetType(f.DeclaringType!.FullName!, throwOnError: true)!.GetField(f.Name, Statics)!;

    /// <summary>Sets every writable static of a plain type away from the value a fresh load gives it, so a field the
    /// reset forgets shows even when a short game happened not to touch it. (Away from its value now would not do: a
    /// static an earlier test left changed would be put back by the flip, and the missing reset hidden.)</summary>
    static void Poison(IReadOnlyDictionary<Assembly, Assembly> fresh)
    {
        foreach (var a in GameAssemblies)
        foreach (var f in StaticFields(a).Where(f => !f.IsInitOnly))
        {
            object? v = Twin(fresh, a, f).GetValue(null);
            object? poisoned = f.FieldType switch
            {
                var t when t == typeof(bool) => !(bool)v!,
                var t when t == typeof(int) => (int)v! + 7,
                var t when t == typeof(float) => (float)v! + 7,
                var t when t == typeof(string) => (string?)v + " poisoned",
                var t when t.IsEnum => Enum.ToObject(t, Convert.ToInt64(v) + 1),
                _ => null,
            };
            if (poisoned is not null) f.SetValue(null, poisoned);
        }
    }

    /// <summary>Where two values differ, or null. Types are compared by name (the fresh ones are other types);
    /// objects by their fields, collections by their items, to a few levels.</summary>
    static string? Difference(object? now, object? fresh, int depth)
    {
        if (now is null || fresh is null) return now is null && fresh is null ? null : $"{Show(now)} after the reset, {Show(fresh)} fresh";
        var type = now.GetType();
        if (type.FullName != fresh.GetType().FullName) return $"a {type.Name} after the reset, a {fresh.GetType().Name} fresh";
        if (type.IsEnum) return Convert.ToInt64(now) == Convert.ToInt64(fresh) ? null : $"{now} after the reset, {fresh} fresh";
        if (type.IsPrimitive || now is string || now is decimal || type.Namespace == "System.Numerics")
            return now.Equals(fresh) ? null : $"{now} after the reset, {fresh} fresh";
        if (now is Type tn) return tn.FullName == ((Type)fresh).FullName ? null : $"{tn} after the reset, {fresh} fresh";
        if (now is Delegate dn)
        {
            var df = (Delegate)fresh;
            return dn.Method.Name == df.Method.Name && dn.GetInvocationList().Length == df.GetInvocationList().Length
                ? null : $"delegate {dn.Method.Name} after the reset, {df.Method.Name} fresh";
        }
        if (now is IEnumerable en)
        {
            var a = en.Cast<object?>().ToList();
            var b = ((IEnumerable)fresh).Cast<object?>().ToList();
            if (a.Count != b.Count) return $"{a.Count} items after the reset, {b.Count} fresh";
            if (depth == 0) return null;
            for (int i = 0; i < a.Count; i++)
                if (Difference(a[i], b[i], depth - 1) is { } d) return $"item {i}: {d}";
            return null;
        }
        if (depth == 0) return null;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var other = fresh.GetType();
                while (other is not null && other.FullName != t.FullName) other = other.BaseType;
                var ff = other?.GetField(f.Name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
                if (ff is null) return $"field {f.Name} missing fresh";
                if (Difference(f.GetValue(now), ff.GetValue(fresh), depth - 1) is { } d) return $"{f.Name}: {d}";
            }
        return null;
    }

    static string Show(object? v) => v is null ? "null" : v is string s ? $"\"{s}\"" : v.GetType().Name;

    [Fact]
    public void After_a_played_game_and_a_reset_every_static_matches_a_fresh_load()
    {
        var context = new FreshContext(Path.GetDirectoryName(Game.Location)!);
        try
        {
            var fresh = GameAssemblies.ToDictionary(a => a, a => context.LoadFromAssemblyPath(a.Location));
            using (var run = new GameRun(startLevel: "Level_Test_New_1"))
            {
                run.Host.Step(1);
                run.Play(Path.Combine(GameRun.LevelsDir, "Level_Test_New_1.win.txt"));
                Assert.Equal(1, run.Completed);
                Poison(fresh);
            } // disposing the run destroys the world and resets the statics

            var problems = new List<string>();
            foreach (var a in GameAssemblies)
            foreach (var f in StaticFields(a))
            {
                if (CoreStatics.Caches.Contains(Name(f))) continue;
                if (Difference(f.GetValue(null), Twin(fresh, a, f).GetValue(null), depth: 3) is { } d) problems.Add($"{Name(f)}: {d}");
            }
            Assert.True(problems.Count == 0,
                "statics that CoreStatics.ResetAll does not put back (reset them there, or list a true cache in CoreStatics.Caches):\n"
                + string.Join("\n", problems));
        }
        finally { context.Unload(); }
    }

    [Fact]
    public void Every_listed_cache_is_a_static_of_the_game()
    {
        var names = GameStaticFields().Select(Name).ToHashSet();
        Assert.All(CoreStatics.Caches, c => Assert.Contains(c, names));
    }
}
