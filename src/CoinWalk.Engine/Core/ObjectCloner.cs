using System.Collections;
using System.Numerics;
using System.Reflection;

namespace CoinWalk.Engine;

/// <summary>
/// Copies an object tree for instantiation. Component fields are copied; lists and arrays get their own copy;
/// references to objects, transforms or components inside the copied tree are pointed at their copies.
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
        foreach (var copied in map.Values)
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
            else if (value is Array array)
            {
                var copy = (Array)array.Clone();
                for (var i = 0; i < copy.Length; i++)
                    if (copy.GetValue(i) is { } item && map.TryGetValue(item, out var m)) copy.SetValue(m, i);
                f.SetValue(c, copy);
            }
            else if (value is IList list && value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>))
            {
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) copy.Add(item is not null && map.TryGetValue(item, out var m) ? m : item);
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

    static FieldInfo[] FieldsOf(Type type)
    {
        lock (fieldsByType)
        {
            if (fieldsByType.TryGetValue(type, out var fields)) return fields;
            var list = new List<FieldInfo>();
            for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.FieldType.IsValueType && f.FieldType != typeof(string) && !typeof(Delegate).IsAssignableFrom(f.FieldType))
                        list.Add(f);
            fieldsByType[type] = fields = [.. list];
            return fields;
        }
    }
}
