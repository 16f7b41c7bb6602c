/*
 * Copies a scene object tree in two passes. CloneStructure first builds the new objects with bare
 * components and records each original and its copy in a map. CopyFields then fills the components
 * by reflection, passing each value through CloneValue, which uses the finished map to redirect
 * references within the tree. Placement and the OnCloned hooks follow, still inside the world's
 * batch.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Wormline.Engine;

/// <summary>A field value that knows how to copy itself when its component is copied from a template
/// (UI events return a fresh, empty copy: runtime listeners do not travel with copies).</summary>
public interface ICloneOnInstantiate
{
    /// <summary>
    /// CloneValue calls this instead of copying the value itself. Pass held references through
    /// remap: one inside the copied tree comes back as its copy, an object or component outside it
    /// comes back unchanged.
    /// </summary>
    object CloneForInstantiate(Func<object?, object?> remap);
}

/// <summary>Copies an object tree with its components and their field values. References to objects and
/// components inside the copied tree are pointed at the copies; references outside it (and assets such as
/// meshes and materials) are shared; arrays, lists and the game's own [Serializable] data classes are copied.</summary>
internal static class TemplateCloner
{
    public static SceneObject Instantiate(SceneObject original, Transform? parent, bool worldPositionStays,
        Vector3? position = null, Quaternion? rotation = null)
        => Instantiate(original, parent, worldPositionStays, out _, position, rotation);

    public static SceneObject Instantiate(SceneObject original, Transform? parent, bool worldPositionStays,
        out Dictionary<object, object> map, Vector3? position = null, Quaternion? rotation = null)
    {
        var world = World.Current ?? throw new InvalidOperationException("no running world");
        if (original.IsDestroyed) throw new ArgumentException("cannot copy a destroyed object");
        map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        SceneObject root;
        using (world.BeginBatch())
        {
            root = CloneStructure(original, parent, map);
            var m = map;
            object? Remap(object? v) => CloneValue(v, m);
            // Starts only once the whole tree is mapped, so a root field that refers to a
            // grandchild's component already finds the copy.
            foreach (var kv in map.ToArray())
            {
                // Reflection bypasses the setters, so CopyLocalFrom must follow to mark the cached
                // world placement stale.
                if (kv.Key is Transform st) { var dt = (Transform)kv.Value; CopyFields(st, dt, Remap, typeof(Component)); dt.CopyLocalFrom(st); }
                else if (kv.Key is Component sc) CopyFields(sc, (Component)kv.Value, Remap, typeof(Component));
            }
            if (position is not null) root.Transform.Position = position.Value;
            if (rotation is not null) root.Transform.Rotation = rotation.Value;
            // The copied local values would land elsewhere under another parent, so the world
            // placement is restored: an original at x = 5 under an unturned, unscaled parent at x
            // = 2 gets local x = 3. Scale keeps its local value.
            if (position is null && parent is not null && worldPositionStays)
            {
                root.Transform.Position = original.Transform.Position;
                root.Transform.Rotation = original.Transform.Rotation;
            }
            foreach (var kv in map)
                if (kv.Key is Component sc && kv.Value is Component dc)
                {
                    // An exception is logged here so that the remaining components still get their
                    // hook.
                    try { dc.OnCloned(sc); } catch (Exception e) { Log.Exception(e); }
                }
        }
        return root;
    }

    static SceneObject CloneStructure(SceneObject src, Transform? parent, Dictionary<object, object> map)
    {
        var t = (Transform)Activator.CreateInstance(src.Transform.GetType(), nonPublic: true)!;
        var dst = new SceneObject(src.Name, parent, t, template: false);
        dst.Tag = src.Tag; dst.Layer = src.Layer;
        if (!src.ActiveSelf) dst.SetActive(false);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        foreach (var c in src.components)
        {
            // The transform was made above. A destroyed component gets no map entry, so references
            // to it stay on the original.
            if (c is Transform || c.destroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            dst.AddComponent(copy);
            // CopyableFields stops at Behaviour, so Enabled is carried over by hand.
            if (c is Behaviour sb && copy is Behaviour db && !sb.Enabled) db.Enabled = false;
            map[c] = copy;
        }
        foreach (var child in src.Transform.children)
            CloneStructure(child.SceneObject, dst.Transform, map);
        return dst;
    }

    static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    /// <summary>
    /// Climbs the base types one by one because GetFields on a derived type omits the private
    /// fields of its bases. The cache key leaves out stopAt, which works because components are
    /// always asked with Component and data classes with object.
    /// </summary>
    static FieldInfo[] CopyableFields(Type type, Type stopAt)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(type, out var f)) return f;
            var list = new List<FieldInfo>();
            for (var t = type; t is not null && t != stopAt && t != typeof(Behaviour) && t != typeof(object); t = t.BaseType)
            {
                foreach (var fi in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // Skipped fields keep what the new object already has: the constructor's value
                    // in a component, the zero default in a data class.
                    if (fi.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                    if (typeof(Delegate).IsAssignableFrom(fi.FieldType)) continue;
                    list.Add(fi);
                }
            }
            f = list.ToArray();
            fieldCache[type] = f;
            return f;
        }
    }

    static void CopyFields(object src, object dst, Func<object?, object?> remap, Type stopAt)
    {
        foreach (var fi in CopyableFields(src.GetType(), stopAt))
            fi.SetValue(dst, remap(fi.GetValue(src)));
    }

    /// <summary>
    /// Calls itself for elements and fields. An array holding inside component A, outside component
    /// B and null becomes a new array with A's copy, B and null.
    /// </summary>
    static object? CloneValue(object? v, Dictionary<object, object> map)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            case SceneObject or Component:
                return map.TryGetValue(v, out var mapped) ? mapped : v;
            case Delegate: return null;
            case ICloneOnInstantiate c: return c.CloneForInstantiate(x => CloneValue(x, map));
        }
        var type = v.GetType();
        if (type.IsValueType) return v;
        if (type.IsArray)
        {
            var arr = (Array)v;
            var elem = type.GetElementType()!;
            if (elem.IsValueType) return arr.Clone();
            var copy = Array.CreateInstance(elem, arr.Length);
            for (int i = 0; i < arr.Length; i++) copy.SetValue(CloneValue(arr.GetValue(i), map), i);
            return copy;
        }
        if (type.IsGenericType)
        {
            var def = type.GetGenericTypeDefinition();
            if (def == typeof(List<>))
            {
                var list = (IList)Activator.CreateInstance(type)!;
                foreach (var item in (IList)v) list.Add(CloneValue(item, map));
                return list;
            }
            // Copied one level deep: a new container with the same keys and values.
            if (def == typeof(Dictionary<,>) || def == typeof(HashSet<>))
                return Activator.CreateInstance(type, v);
        }
        // The game's own data classes marked [Serializable] are copied field by field; everything else
        // (meshes, materials, textures, curves and other assets) is shared, as assets are.
        if (type.IsDefined(typeof(SerializableAttribute), false) && !IsFrameworkType(type))
        {
            // No constructor runs, so the class needs no parameterless one.
            var copy = System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(type);
            CopyFields(v, copy, x => CloneValue(x, map), typeof(object));
            return copy;
        }
        return v;
    }

    /// <summary>
    /// Keeps CloneValue from taking library types apart, since many of them are marked
    /// [Serializable] too.
    /// </summary>
    static bool IsFrameworkType(Type t) => t.Assembly == typeof(object).Assembly || t.Namespace?.StartsWith("System") == true;
}
