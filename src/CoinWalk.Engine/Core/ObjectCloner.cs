using System.Collections;
using System.Numerics;
using System.Reflection;

namespace CoinWalk.Engine;

/// <summary>
/// Copies an object tree for instantiation. Component fields are copied; lists and arrays get their own copy;
/// references to objects, transforms or components inside the copied tree are pointed at their copies. Plain data
/// objects held in those lists (a game's own classes, not engine objects or assets) are copied too, so that an
/// instance editing its entries never edits the template's.
/// </summary>
internal static class ObjectCloner
{
    static readonly Dictionary<Type, FieldInfo[]> fieldsByType = [];

    public static GameObject Clone(GameObject original, Scene scene, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(original, scene, map);
        copy.Name = original.Name + "(Clone)";
        if (parent is not null) copy.Transform.SetParent(parent, worldPositionStays: false);
        if (position is { } p) copy.Transform.Position = p;
        if (rotation is { } r) copy.Transform.Rotation = r;
        foreach (var copied in map.Values.ToArray())
            if (copied is Component c) Remap(c, map);
        if (copy.ActiveInHierarchy) Activate(copy, scene);
        else RegisterAll(copy, scene);
        return copy;
    }

    static GameObject CopyTree(GameObject source, Scene scene, Dictionary<object, object> map)
    {
        var copy = GameObject.Create(scene, source.Name);
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        copy.SetActive(source.ActiveSelf);
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        foreach (var c in source.Components)
        {
            if (c.IsDestroyed) continue;
            var cc = c.InvokeClone();
            copy.AttachSilently(cc);
            cc.Enabled = c.Enabled;
            map[c] = cc;
        }
        foreach (var child in source.Transform.Children)
        {
            var childCopy = CopyTree(child.GameObject, scene, map);
            childCopy.Transform.SetParent(copy.Transform, worldPositionStays: false);
        }
        return copy;
    }

    /// <summary>Registers and wakes the components of the whole tree, parents before children.</summary>
    static void Activate(GameObject obj, Scene scene)
    {
        RegisterAll(obj, scene);
        obj.PropagateActivation(true);
    }

    static void RegisterAll(GameObject obj, Scene scene)
    {
        foreach (var c in obj.Components) scene.Manager.Register(c);
        foreach (var child in obj.Transform.Children) RegisterAll(child.GameObject, scene);
    }

    static void Remap(Component c, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(c.GetType()))
        {
            var value = f.GetValue(c);
            if (value is null) continue;
            if (map.TryGetValue(value, out var mapped))
            {
                f.SetValue(c, mapped);
            }
            else if (CopyList(value, map, 0) is { } copy)
            {
                f.SetValue(c, copy);
            }
            else if (value.GetType() is { IsGenericType: true, Namespace: "System.Collections.Generic" } collectionType && value is IEnumerable)
            {
                // Dictionaries, sets and queues: a copy of their own, so instances never share state.
                try { f.SetValue(c, Activator.CreateInstance(collectionType, value)); }
                catch (MissingMethodException) { }
            }
        }
    }

    /// <summary>A copy of an array or List&lt;T&gt; whose entries are copied as <see cref="CopyElement"/> says; null for anything else.</summary>
    static object? CopyList(object value, Dictionary<object, object> map, int depth)
    {
        switch (value)
        {
            case Array array:
                var a = (Array)array.Clone();
                for (var i = 0; i < a.Length; i++)
                    if (a.GetValue(i) is { } e) a.SetValue(CopyElement(e, map, depth), i);
                return a;
            case IList list when list.GetType() is { IsGenericType: true } t && t.GetGenericTypeDefinition() == typeof(List<>):
                var l = (IList)Activator.CreateInstance(list.GetType())!;
                foreach (var e in list) l.Add(e is null ? null : CopyElement(e, map, depth));
                return l;
            default:
                return null;
        }
    }

    static readonly MethodInfo memberwiseClone = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;
    static readonly Assembly engineAssembly = typeof(ObjectCloner).Assembly;

    /// <summary>A list entry of the copy: the copied engine object, a copy of a plain data object, else the entry itself.</summary>
    static object CopyElement(object item, Dictionary<object, object> map, int depth)
    {
        if (map.TryGetValue(item, out var mapped)) return mapped;
        if (!IsPlainData(item.GetType()) || depth > 8) return item;
        var copy = memberwiseClone.Invoke(item, null)!;
        map[item] = copy;
        foreach (var f in FieldsOf(item.GetType()))
        {
            if (f.GetValue(copy) is not { } value) continue;
            if (CopyList(value, map, depth + 1) is { } list) f.SetValue(copy, list);
            else if (map.TryGetValue(value, out var m) || IsPlainData(value.GetType())) f.SetValue(copy, m ?? CopyElement(value, map, depth + 1));
        }
        return copy;
    }

    /// <summary>The game's own data classes: not engine types (objects, components, assets), not framework types.</summary>
    static bool IsPlainData(Type type) =>
        type.IsClass && !type.IsArray && type != typeof(string) && type.Assembly != engineAssembly
        && !typeof(Component).IsAssignableFrom(type) && !typeof(Delegate).IsAssignableFrom(type)
        && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true
        && type.Namespace?.StartsWith("Microsoft", StringComparison.Ordinal) != true;

    /// <summary>The reference fields a copy may need to repoint: a component's below <see cref="Component"/>, a data object's all.</summary>
    static FieldInfo[] FieldsOf(Type type)
    {
        lock (fieldsByType)
        {
            if (fieldsByType.TryGetValue(type, out var fields)) return fields;
            var list = new List<FieldInfo>();
            for (var t = type; t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.FieldType.IsValueType && f.FieldType != typeof(string) && !typeof(Delegate).IsAssignableFrom(f.FieldType))
                        list.Add(f);
            fieldsByType[type] = fields = [.. list];
            return fields;
        }
    }
}
