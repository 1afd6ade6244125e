using CoinWalk.Engine;

namespace CoinWalk.Content.Templates;

/// <summary>
/// The component types a template may name. Templates only ever pick from this list by name, so a
/// bundle can never make the program run code it did not already choose to offer.
/// </summary>
public sealed class ComponentRegistry
{
    readonly Dictionary<string, Type> types = new(StringComparer.Ordinal);

    public IReadOnlyCollection<string> Names => types.Keys;

    public ComponentRegistry Register<T>(string? name = null) where T : Component, new() => Register(typeof(T), name);

    public ComponentRegistry Register(Type type, string? name = null)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
            throw new ArgumentException($"{type.FullName} is not a concrete component type with a public parameterless constructor", nameof(type));
        types[name ?? type.Name] = type;
        return this;
    }

    /// <summary>Registers every concrete component type of an assembly under its short name.</summary>
    public ComponentRegistry RegisterAssembly(System.Reflection.Assembly assembly, Func<Type, bool>? filter = null)
    {
        foreach (var t in assembly.GetExportedTypes())
            if (typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) is not null && (filter?.Invoke(t) ?? true))
                types.TryAdd(t.Name, t);
        return this;
    }

    public bool TryResolve(string name, out Type type) => types.TryGetValue(name, out type!);
}
