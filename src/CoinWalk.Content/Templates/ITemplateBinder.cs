using CoinWalk.Content.Format.Bundles;
using CoinWalk.Engine;

namespace CoinWalk.Content.Templates;

/// <summary>
/// Turns the engine-specific parts of a template node (drawn mesh and material, collider) into the
/// components that draw or collide. Rendering and physics each provide one; values of fields that
/// need their types (materials, textures, models) go through <see cref="TryConvert"/>.
/// </summary>
public interface ITemplateBinder
{
    /// <summary>Adds what the node's mesh, material and collider need; returns what it could not do.</summary>
    void Bind(GameObject target, TemplateNode node, TemplateContext context);

    /// <summary>Converts a field value to a type this binder knows (a material, a texture, a model).</summary>
    bool TryConvert(Type type, System.Text.Json.Nodes.JsonNode? value, TemplateContext context, out object? result);
}

/// <summary>What a binder may use while one template is being turned into objects.</summary>
public sealed class TemplateContext(ContentBundle bundle, Action<string> report)
{
    readonly Dictionary<string, object> cache = new(StringComparer.Ordinal);

    public ContentBundle Bundle { get; } = bundle;

    public void Report(string problem) => report(problem);

    /// <summary>One object per key for the whole bundle (a model or a texture shared by every node).</summary>
    public T Shared<T>(string key, Func<T> create) where T : class
    {
        if (cache.TryGetValue(key, out var o) && o is T t) return t;
        var made = create();
        cache[key] = made;
        return made;
    }
}
