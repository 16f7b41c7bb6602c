using System.Numerics;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.Intrinsics;
using Wormline.Engine;

namespace Wormline.Game.Tests.Determinism;

/// <summary>Play must come out the same on every CPU and OS, so the code that decides it calls no API whose bits
/// depend on the instruction set or on the platform's maths library (docs/architecture.md, "One arithmetic"). The
/// check reads the IL of every method of the engine and game assemblies, lambdas and iterators included, and names
/// each call of a banned API from code that is not known to only draw or sound.</summary>
public class SimulationArithmeticTests
{
    // Declared first: the table below reads it.
    static readonly string[] Transcendental =
        ["Sin", "Cos", "Tan", "Asin", "Acos", "Atan", "Atan2", "SinCos", "Sinh", "Cosh", "Tanh", "Asinh", "Acosh", "Atanh",
         "Exp", "Log", "Log2", "Log10", "Pow", "Cbrt", "ReciprocalEstimate", "ReciprocalSqrtEstimate"];

    /// <summary>Members banned by name on these types (any overload).</summary>
    static readonly Dictionary<Type, string[]> BannedMembers = new()
    {
        [typeof(MathF)] = Transcendental,
        [typeof(Math)] = Transcendental,
        [typeof(double)] = [.. Transcendental, "Lerp", "MultiplyAddEstimate", "Hypot"],
        [typeof(float)] = [.. Transcendental, "Lerp", "MultiplyAddEstimate", "SinPi", "CosPi", "TanPi", "SinCosPi", "AsinPi", "AcosPi", "AtanPi", "Atan2Pi", "Exp2", "Exp10", "ExpM1", "Exp2M1", "Exp10M1", "LogP1", "Log2P1", "Log10P1", "Hypot", "RootN", "ReciprocalEstimate", "ReciprocalSqrtEstimate"],
        [typeof(Vector2)] = ["Lerp", "Reflect", "TransformNormal", "MultiplyAddEstimate"],
        [typeof(Vector3)] = ["Lerp", "Reflect", "TransformNormal", "MultiplyAddEstimate"],
        [typeof(Vector4)] = ["Lerp", "MultiplyAddEstimate"],
        [typeof(Quaternion)] = ["Lerp", "Slerp", "CreateFromYawPitchRoll", "CreateFromAxisAngle"],
        [typeof(Vector128)] = ["MultiplyAddEstimate", "Sin", "Cos", "SinCos", "Exp", "Log", "Log2", "Hypot", "Lerp"],
        [typeof(Vector256)] = ["MultiplyAddEstimate", "Sin", "Cos", "SinCos", "Exp", "Log", "Log2", "Hypot", "Lerp"],
        [typeof(Vector512)] = ["MultiplyAddEstimate", "Sin", "Cos", "SinCos", "Exp", "Log", "Log2", "Hypot", "Lerp"],
    };

    /// <summary>Matrix4x4 members play may use: building one from a rotation, its fields and its translation.
    /// Products, inverses and transforms go through <see cref="DetMath"/>.</summary>
    static readonly HashSet<string> AllowedMatrixMembers =
        [".ctor", "get_Identity", "get_Translation", "set_Translation", "get_IsIdentity", "CreateFromQuaternion", "Equals", "op_Equality", "op_Inequality", "GetHashCode"];

    /// <summary>Types that only draw or sound (or measure), whose results never reach play. Each is named with why.</summary>
    static readonly Dictionary<string, string> Presentation = new()
    {
        ["Wormline.Engine.Audio"] = "sound synthesis and mixing",
        ["Wormline.Engine.Camera"] = "the camera's projection",
        ["Wormline.Engine.Mesh"] = "mesh normals and tangents for drawing",
        ["Wormline.Engine.SceneLighting"] = "the sun's direction for shading",
        ["Wormline.Engine.Canvas"] = "the UI's scale, which moves widgets but never a bit of the rope",
        ["Wormline.WormVisuals"] = "the worm's body mesh, bent along the rope after the step",
        ["Wormline.Game.Art"] = "procedural meshes, textures and eye animation",
        ["Wormline.Game.Sound"] = "the game's sounds",
        ["Wormline.Game.LoaderWorm"] = "the loader screen's animation",
        ["Wormline.Game.Levels.LevelLab"] = "framing the designer's view",
        ["Wormline.Game.Editing.EditorView"] = "the editor's camera",
        ["Wormline.Game.Editing.EditorPieces"] = "the editor's handles: a hand's drag becomes a number written into the level file, which play then reads",
        ["Wormline.Game.Editing.LevelEditor"] = "the editor's marks and handles",
        ["Wormline.Framework.Diagnostics"] = "the frame-rate panel",
        ["Wormline.UI"] = "screens and widgets, the candy's \"+N\", the strain meter and the body's drawn width",
        ["Wormline.Framework.MainCamera"] = "the camera module and the camera's field of view",
        ["Wormline.Gameplay.CameraShake"] = "the camera",
        ["Wormline.Gameplay.CameraContoller"] = "the camera",
        ["Wormline.Gameplay.WideFraming"] = "the camera",
        ["Wormline.LevelFlow.GhostRacer"] = "the ghost's body mesh, drawn from a stored track and never part of play",
    };

    /// <summary>Art that moves things play touches is simulation even though it lives among the art.</summary>
    static readonly HashSet<string> PlayInsideArt = ["Wormline.Game.Art.SawSpin", "Wormline.Game.Art.PropIdleMotion"];

    [Fact]
    public void Simulation_code_calls_no_platform_dependent_arithmetic()
    {
        var found = new SortedSet<string>(StringComparer.Ordinal);
        var assemblies = SimulationAssemblies().ToList();
        // A renamed type or namespace would leave a listed entry naming nothing, and its code unchecked or unlisted.
        var names = assemblies.SelectMany(a => a.GetTypes()).Select(t => t.FullName!).ToList();
        foreach (var entry in Presentation.Keys.Concat(PlayInsideArt))
            Assert.True(names.Any(n => n == entry || n.StartsWith(entry + ".", StringComparison.Ordinal)),
                $"'{entry}' names no type or namespace of the engine or the game any more");
        foreach (var assembly in assemblies)
            foreach (var type in assembly.GetTypes())
            {
                var outer = Outermost(type);
                if (IsPresentation(outer.FullName!)) continue;
                foreach (var method in Methods(type))
                    foreach (var called in CalledMethods(method))
                        if (Banned(called))
                            found.Add($"{outer.FullName}.{method.Name} calls {called.DeclaringType!.Name}.{called.Name}");
            }
        Assert.True(found.Count == 0,
            "Simulation code calls arithmetic whose bits differ by CPU or platform; use DetMath instead (or, for code that only " +
            "draws or sounds, list its type among the presentation types of this test):\n" + string.Join("\n", found));
    }

    /// <summary>The scanner itself: it finds a banned call in a method group, a lambda and plain code, and lets the
    /// deterministic forms through.</summary>
    [Fact]
    public void The_scan_finds_banned_calls_wherever_they_sit()
    {
        var calls = Nested(typeof(Samples)).Append(typeof(Samples)).SelectMany(Methods).SelectMany(CalledMethods).Where(Banned)
            .Select(m => m.DeclaringType!.Name + "." + m.Name).ToHashSet();
        Assert.Equal(new HashSet<string> { "Vector3.Lerp", "MathF.Atan2", "Quaternion.Slerp", "Matrix4x4.op_Multiply", "Vector3.Transform", "MathF.Sin" }, calls);
        Assert.False(CalledMethods(typeof(Samples).GetMethod(nameof(Samples.Allowed))!).Any(Banned));
    }

    static class Samples
    {
        public static Vector3 Plain(Vector3 a, Vector3 b) => Vector3.Lerp(a, b, 0.5f);
        public static Func<float, float, float> Lambda() => (y, x) => MathF.Atan2(y, x);
        public static Func<Quaternion, Quaternion, float, Quaternion> Group() => Quaternion.Slerp;
        public static Matrix4x4 Product(Matrix4x4 a, Matrix4x4 b) => a * b;
        public static Vector3 Through(Vector3 v, Matrix4x4 m) => Vector3.Transform(v, m);
        public static IEnumerable<float> Iterator() { yield return MathF.Sin(1f); }
        public static float Allowed(Vector3 a, Vector3 b, Quaternion q) =>
            DetMath.Lerp(a, b, 0.5f).Length() + MathF.Sqrt(2f) + Vector3.Transform(a, q).X + MathF.FusedMultiplyAdd(1f, 2f, 3f);
    }

    static IEnumerable<Assembly> SimulationAssemblies()
    {
        // Every engine and game assembly beside the tests, however the game is split.
        var names = Directory.GetFiles(AppContext.BaseDirectory, "Wormline.*.dll")
            .Select(Path.GetFileNameWithoutExtension)
            .Where(n => n != "Wormline.Desktop" && !n!.EndsWith(".Tests", StringComparison.Ordinal));
        var list = names.Select(n => Assembly.Load(n!)).ToList();
        Assert.Contains(typeof(World).Assembly, list);
        Assert.Contains(typeof(Wormline.Gameplay.SnakeRunnerController).Assembly, list);
        return list;
    }

    static bool IsPresentation(string typeName)
    {
        if (PlayInsideArt.Contains(typeName)) return false;
        return Presentation.Keys.Any(p => typeName == p || typeName.StartsWith(p + ".", StringComparison.Ordinal));
    }

    static Type Outermost(Type t)
    {
        while (t.DeclaringType is not null) t = t.DeclaringType;
        return t;
    }

    static IEnumerable<Type> Nested(Type t) =>
        t.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic).SelectMany(n => Nested(n).Append(n));

    static IEnumerable<MethodBase> Methods(Type t)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        return t.GetMethods(all).Cast<MethodBase>().Concat(t.GetConstructors(all));
    }

    static bool Banned(MethodBase m)
    {
        var type = m.DeclaringType;
        if (type is null) return false;
        if (type == typeof(Matrix4x4)) return !AllowedMatrixMembers.Contains(m.Name);
        // A vector through a matrix is fused where the CPU has FMA; through a quaternion it comes out alike everywhere.
        if (m.Name == "Transform" && m.GetParameters().Any(p => p.ParameterType == typeof(Matrix4x4) || p.ParameterType == typeof(Matrix3x2))) return true;
        return BannedMembers.TryGetValue(type, out var names) && names.Contains(m.Name);
    }

    // ---- a small IL reader: the methods a method body calls, loads or constructs ----

    static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    static IEnumerable<MethodBase> CalledMethods(MethodBase method)
    {
        byte[]? il;
        try { il = method.GetMethodBody()?.GetILAsByteArray(); }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException) { il = null; }
        if (il is null) yield break;
        var module = method.Module;
        var typeArgs = method.DeclaringType is { IsGenericType: true } dt ? dt.GetGenericArguments() : null;
        var methodArgs = method is MethodInfo { IsGenericMethod: true } mi ? mi.GetGenericArguments() : null;
        int i = 0;
        while (i < il.Length)
        {
            short value = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
            i += il[i] == 0xFE ? 2 : 1;
            var op = OpCodesByValue[value];
            if (op.OperandType == OperandType.InlineMethod)
            {
                int token = BitConverter.ToInt32(il, i);
                MethodBase? called = null;
                try { called = module.ResolveMethod(token, typeArgs, methodArgs); }
                catch (ArgumentException) { }
                if (called is not null) yield return called;
            }
            i += op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, i),
                _ => 4,
            };
        }
    }
}
