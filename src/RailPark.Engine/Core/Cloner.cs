using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace RailPark.Engine.Core;

/// <summary>
/// Copies object trees for <see cref="GameObject.Instantiate(GameObject, Transform?, bool)"/>. Each
/// component is copied field by field; a field that refers to an object, transform or component inside
/// the original tree is pointed at its counterpart in the copy. Lists, arrays and [Serializable]
/// records are copied (with the same remapping); other references (meshes, materials, sprites, clips)
/// are shared, as assets are.
/// </summary>
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();
    private static readonly ConcurrentDictionary<Type, bool> ReferenceFieldCache = new();
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> RemappedFieldCache = new();

    // The map from originals to copies and the list of copied components, kept for the next copy on
    // this thread: a copy made mid-play (a hit's effect) then builds no tables of its own. Copying runs
    // no component code, so one copy never starts inside another.
    [ThreadStatic]
    private static Dictionary<object, object>? spareMap;

    [ThreadStatic]
    private static List<Component>? spareCopies;

    public static GameObject CloneTree(GameObject source)
    {
        var map = spareMap ?? new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copies = spareCopies ?? [];
        spareMap = null;
        spareCopies = null;
        try
        {
            var copy = CopyObjects(source, null, map, copies);
            foreach (var c in copies)
            {
                RemapFields(c, map);
            }

            return copy;
        }
        finally
        {
            map.Clear();
            copies.Clear();
            spareMap = map;
            spareCopies = copies;
        }
    }

    public static void NotifyCloned(GameObject root)
    {
        foreach (var c in root.ComponentList)
        {
            c.CallOnCloned();
        }

        foreach (var child in root.Transform.ChildList)
        {
            NotifyCloned(child.GameObject);
        }
    }

    private static GameObject CopyObjects(GameObject source, GameObject? parent, Dictionary<object, object> map, List<Component> copies)
    {
        var copy = new GameObject(source.Name) { Tag = source.Tag, Layer = source.Layer };
        copy.SetActiveSelfSilently(source.ActiveSelf);
        if (parent is not null)
        {
            copy.Transform.AttachTo(parent.Transform, worldPositionStays: false);
        }

        copy.Transform.CopyLocalFrom(source.Transform);
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        foreach (var c in source.ComponentList)
        {
            if (c.IsDestroyed)
            {
                continue;
            }

            var clone = c.CloneShallow();
            clone.ResetRuntimeState();
            copy.AddClonedComponent(clone);
            map[c] = clone;
            copies.Add(clone);
        }

        foreach (var child in source.Transform.ChildList)
        {
            CopyObjects(child.GameObject, copy, map, copies);
        }

        return copy;
    }

    private static void RemapFields(object target, Dictionary<object, object> map)
    {
        foreach (var f in RemappedFieldsOf(target.GetType()))
        {
            var value = f.GetValue(target);
            var mapped = Remap(value, map);
            if (!ReferenceEquals(mapped, value) || f.FieldType.IsValueType)
            {
                f.SetValue(target, mapped);
            }
        }
    }

    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case string or Delegate:
                return value;
            case GameObject or Transform or Component:
                return map.TryGetValue(value, out var m) ? m : value;
        }

        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum)
        {
            return value;
        }

        if (value is Array array)
        {
            var copy = (Array)array.Clone();
            var elementType = type.GetElementType()!;

            // Elements that hold no reference (plain structs) are copied by the clone itself.
            if (!elementType.IsPrimitive && !elementType.IsEnum && !(elementType.IsValueType && !HasReferenceFields(elementType)))
            {
                for (var i = 0; i < copy.Length; i++)
                {
                    copy.SetValue(Remap(copy.GetValue(i), map), i);
                }
            }

            return copy;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var source = (IList)value;
            var copy = (IList)Activator.CreateInstance(type, source.Count)!;
            foreach (var item in source)
            {
                copy.Add(Remap(item, map));
            }

            return copy;
        }

        if (type.IsValueType)
        {
            if (!HasReferenceFields(type))
            {
                return value;
            }

            var boxed = value;
            RemapFields(boxed, map);
            return boxed;
        }

        if (type.IsDefined(typeof(SerializableAttribute), false) && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true)
        {
            if (map.TryGetValue(value, out var already))
            {
                return already;
            }

            var copy = MemberwiseCopy(value);
            map[value] = copy;
            RemapFields(copy, map);
            return copy;
        }

        return value;
    }

    private static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private static object MemberwiseCopy(object value) => MemberwiseCloneMethod.Invoke(value, null)!;

    private static bool HasReferenceFields(Type t) => ReferenceFieldCache.GetOrAdd(t, static t => FieldsOf(t).Any(f => !f.FieldType.IsPrimitive && !f.FieldType.IsEnum && !(f.FieldType.IsValueType && !HasReferenceFields(f.FieldType))));

    // Fields whose value a copy could have to change: numbers, plain structs and strings are left as the
    // shallow copy made them (reading them through reflection would box every one).
    private static FieldInfo[] RemappedFieldsOf(Type type) => RemappedFieldCache.GetOrAdd(type, static t =>
        [.. FieldsOf(t).Where(f => f.FieldType != typeof(string) && !f.FieldType.IsPrimitive && !f.FieldType.IsEnum && !(f.FieldType.IsValueType && !HasReferenceFields(f.FieldType)))]);

    private static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var cur = t; cur is not null && cur != typeof(Component) && cur != typeof(Behaviour) && cur != typeof(object) && cur != typeof(ValueType); cur = cur.BaseType)
        {
            list.AddRange(cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => !f.IsInitOnly || true));
        }

        return [.. list];
    });
}
