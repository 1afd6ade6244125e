using System.Numerics;
using System.Text.Json.Nodes;

namespace CoinWalk.Content.Format.Bundles;

/// <summary>An object template as plain data: a tree of nodes that an instantiator turns into scene objects.</summary>
public sealed class ObjectTemplate
{
    public TemplateNode Root { get; set; } = new();

    /// <summary>Every node of the tree, depth first, root first.</summary>
    public IEnumerable<TemplateNode> AllNodes() => Root.SelfAndDescendants();
}

/// <summary>One object of a template: identity, local transform, looks, collider, components and children.</summary>
public sealed class TemplateNode
{
    /// <summary>Optional id that component fields use to point at this node (<c>{"$ref": id}</c>).</summary>
    public string? Id { get; set; }
    public string Name { get; set; } = "GameObject";
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public bool Active { get; set; } = true;
    public Vector3 Position { get; set; }
    public Quaternion Rotation { get; set; } = Quaternion.Identity;
    public Vector3 Scale { get; set; } = Vector3.One;
    public TemplateMesh? Mesh { get; set; }
    public TemplateMaterial? Material { get; set; }
    public TemplateCollider? Collider { get; set; }
    public List<TemplateComponent> Components { get; set; } = [];
    public List<TemplateNode> Children { get; set; } = [];

    public TemplateNode() { }

    public TemplateNode(string name, Vector3 position = default)
    {
        Name = name;
        Position = position;
    }

    public TemplateNode Add(TemplateNode child)
    {
        Children.Add(child);
        return child;
    }

    public TemplateComponent AddComponent(string type)
    {
        var component = new TemplateComponent { Type = type };
        Components.Add(component);
        return component;
    }

    public IEnumerable<TemplateNode> SelfAndDescendants()
    {
        var stack = new Stack<TemplateNode>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            var node = stack.Pop();
            yield return node;
            for (var i = node.Children.Count - 1; i >= 0; i--) stack.Push(node.Children[i]);
        }
    }

    public TemplateNode? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            node = node.Children.FirstOrDefault(c => c.Name == part);
            if (node is null) return null;
        }
        return node;
    }
}

/// <summary>The model drawn by a node: a model asset of the bundle and optionally one mesh (by name) inside it.</summary>
public sealed class TemplateMesh
{
    public string Model { get; set; } = "";
    /// <summary>
    /// One mesh of the model by name, drawn in its own space at the node (a coin's logo faces, say);
    /// empty draws the whole model with its node transforms.
    /// </summary>
    public string? MeshName { get; set; }
}

/// <summary>A material given by the template (overrides the model's own materials when set).</summary>
public sealed class TemplateMaterial
{
    public string Name { get; set; } = "Default";
    /// <summary>Linear RGBA, 0 to 1.</summary>
    public Vector4 Color { get; set; } = Vector4.One;
    /// <summary>Texture asset name in the bundle, if any.</summary>
    public string? Texture { get; set; }
    public Vector3 Emission { get; set; }
    public bool Unlit { get; set; }
    /// <summary>Linear glow shown only as night falls (lit windows); null: none.</summary>
    public Vector3? NightEmission { get; set; }
    /// <summary>Texture asset whose red channel is gloss and green where the night glow shows; null: everywhere.</summary>
    public string? Mask { get; set; }
    /// <summary>Highlight strength 0 to 1 (glass); null: matte.</summary>
    public float? Specular { get; set; }
    /// <summary>Highlight tightness 0 to 1; null: the engine's default.</summary>
    public float? Smoothness { get; set; }
}

public enum ColliderShape
{
    Box,
    Sphere,
    Capsule,
    Mesh,
}

/// <summary>A collider or trigger volume in the node's local space.</summary>
public sealed class TemplateCollider
{
    public ColliderShape Shape { get; set; } = ColliderShape.Box;
    public Vector3 Center { get; set; }
    /// <summary>Box size (full extents).</summary>
    public Vector3 Size { get; set; } = Vector3.One;
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
    /// <summary>Capsule axis: 0 = X, 1 = Y, 2 = Z.</summary>
    public int Direction { get; set; } = 1;
    public bool IsTrigger { get; set; }

    public static TemplateCollider Box(Vector3 size, Vector3 center = default, bool trigger = false) =>
        new() { Shape = ColliderShape.Box, Size = size, Center = center, IsTrigger = trigger };
}

/// <summary>A component named by type; the instantiator resolves the name through its registry of allowed types.</summary>
public sealed class TemplateComponent
{
    public string Type { get; set; } = "";
    /// <summary>Field values by field name (see <see cref="TemplateValue"/> for the encodings).</summary>
    public JsonObject Fields { get; set; } = [];

    public TemplateComponent Set(string field, JsonNode? value)
    {
        Fields[field] = value;
        return this;
    }
}
