// The [Serializable] and [NonSerialized] markers say what a copy duplicates; no formatter is involved.
#pragma warning disable SYSLIB0050

using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Hillfire.Engine;

/// <summary>
/// Copies object trees. Each component's fields are copied by these rules: references to objects inside the
/// copied tree point to their copies, other engine objects keep their target; arrays and lists are new
/// collections whose elements follow the same rules; classes and structs of the game marked
/// <see cref="SerializableAttribute"/> are copied member by member; everything else is shared.
/// <see cref="NonSerializedAttribute"/> fields keep the value the constructor gave them.
/// </summary>
internal static class ObjectCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldCache = new();
    private static readonly ConcurrentDictionary<Type, bool> plainValueCache = new();

    public static T Instantiate<T>(T original, Transform? parent, Vec3? position, Rotation? rotation) where T : Object
    {
        ArgumentNullException.ThrowIfNull(original);
        var sourceRoot = original switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new ArgumentException("Only game objects and components can be copied.", nameof(original)),
        };
        if (sourceRoot.destroyed)
            throw new InvalidOperationException($"'{sourceRoot.name}' was destroyed and cannot be copied.");

        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copyRoot = CloneStructure(sourceRoot, map);
        foreach (var (src, dst) in map.ToArray())
        {
            if (src is Component sc && dst is Component dc && src is not Transform)
                CopyFields(sc, dc, map);
        }
        copyRoot.name = sourceRoot.name + "(Clone)";

        var loop = GameLoop.current;
        if (parent is not null)
        {
            copyRoot.transform.AttachTo(parent);
            copyRoot.SetSceneRecursive(parent.gameObject.sceneField);
        }
        else
        {
            var scene = loop?.SceneForNewObjects;
            scene?.roots.Add(copyRoot);
            copyRoot.SetSceneRecursive(scene);
        }
        if (position is { } p)
            copyRoot.transform.position = p;
        if (rotation is { } r)
            copyRoot.transform.rotation = r;

        Lifecycle.RefreshTree(copyRoot);
        return (T)map[original];
    }

    private static GameObject CloneStructure(GameObject source, Dictionary<object, object> map)
    {
        var copy = GameObject.CreateBare(source.name);
        copy.SetActiveSilently(source.activeSelf);
        copy.tag = source.tag;
        copy.layer = source.layer;
        map[source] = copy;
        map[source.transform] = copy.transform;
        copy.transform.CopyLocalFrom(source.transform);
        foreach (var c in source.components)
        {
            if (c is Transform || c.destroyed)
                continue;
            var cc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            copy.AttachComponent(cc, runLifecycle: false);
            map[c] = cc;
        }
        foreach (var child in source.transform.childList)
        {
            if (child.gameObject.destroyed)
                continue;
            var childCopy = CloneStructure(child.gameObject, map);
            childCopy.transform.AttachTo(copy.transform);
        }
        return copy;
    }

    private static void CopyFields(object src, object dst, Dictionary<object, object> map)
    {
        // Components keep what their constructor gave read-only fields; nested values are built without
        // one, so every field of theirs is copied (records keep their members in read-only fields).
        var all = src is not Component;
        foreach (var f in FieldsOf(src.GetType()))
        {
            if (f.IsInitOnly && !all)
                continue;
            f.SetValue(dst, CopyValue(f.GetValue(src), map));
        }
        if (src is Behaviour sb && dst is Behaviour db)
            db.enabled = sb.enabled;
    }

    private static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case Object obj:
                return map.TryGetValue(obj, out var mapped) ? mapped : obj;
            case string or Delegate or Type:
                return value;
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || IsPlainValue(type))
            return value;
        if (map.TryGetValue(value, out var seen))
            return seen;
        if (value is Array array)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            map[value] = copy;
            for (var i = 0; i < array.Length; i++)
                copy.SetValue(CopyValue(array.GetValue(i), map), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var source = (IList)value;
            var copy = (IList)Activator.CreateInstance(type, source.Count)!;
            map[value] = copy;
            foreach (var item in source)
                copy.Add(CopyValue(item, map));
            return copy;
        }
        if ((type.Attributes & TypeAttributes.Serializable) != 0 && !IsFrameworkType(type))
        {
            if (type.IsValueType)
            {
                var boxed = value;
                var copy = System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(type);
                CopyFields(boxed, copy, map);
                return copy;
            }
            // A parameterless constructor, where there is one, gives the fields left out of copies their
            // initial values; records without one are filled in field by field.
            var clone = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is { } ctor
                ? ctor.Invoke(null)
                : System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(type);
            map[value] = clone;
            CopyFields(value, clone, map);
            return clone;
        }
        return value;
    }

    private static bool IsFrameworkType(Type t) => t.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal));

    // Value types without references (vectors, colours, rotations) are copied as they are.
    private static bool IsPlainValue(Type type) => plainValueCache.GetOrAdd(type, static t =>
        t.IsValueType && t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .All(f => f.FieldType.IsPrimitive || f.FieldType.IsEnum || (f.FieldType != t && IsPlainValue(f.FieldType))));

    private static FieldInfo[] FieldsOf(Type type) => fieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var cur = t; cur is not null && cur != typeof(object); cur = cur.BaseType)
        {
            if (cur == typeof(Behaviour) || cur == typeof(Component) || cur == typeof(Object) || cur == typeof(Transform))
                break;
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if ((f.Attributes & FieldAttributes.NotSerialized) == 0)
                    list.Add(f);
            }
        }
        return [.. list];
    });
}
