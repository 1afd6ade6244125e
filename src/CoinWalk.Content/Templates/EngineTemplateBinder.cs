/*
 * Turns the mesh, material and collider data of a template node into engine components, and
 * converts JSON field values into materials, textures, models and colours. Bind serves the node
 * itself; TryConvert serves single field values, and both lean on the same helpers, which check an
 * asset's presence and kind before reading its bytes. The class holds no state: models, extracted
 * meshes, textures and collider triangles are cached in the TemplateContext under prefixed keys,
 * so nodes built with one context share them. A missing asset is reported through the context and
 * leaves the rest of the node to be built.
 */
using System.Text.Json.Nodes;
using CoinWalk.Content.Format.Bundles;
using CoinWalk.Content.Gltf;
using CoinWalk.Engine;
using CoinWalk.Engine.Physics;
using CoinWalk.Engine.Rendering;
using ColliderShape = CoinWalk.Content.Format.Bundles.ColliderShape;

namespace CoinWalk.Content.Templates;

/// <summary>
/// Gives template nodes their engine parts: a <see cref="MeshRenderer"/> for a mesh (the model shared
/// by every node of the bundle that draws it), colliders and triggers; and converts materials,
/// textures, models and colours in component fields.
/// </summary>
public sealed class EngineTemplateBinder : ITemplateBinder
{
    public void Bind(GameObject target, TemplateNode node, TemplateContext context)
    {
        if (node.Mesh is { } mesh)
        {
            // An empty mesh name draws the whole model; a given one draws that mesh alone.
            var model = string.IsNullOrEmpty(mesh.MeshName) ? Model(mesh.Model, context) : Part(mesh.Model, mesh.MeshName, context);
            if (model is null)
            {
                context.Report($"object '{node.Name}': no model asset '{mesh.Model}'{(string.IsNullOrEmpty(mesh.MeshName) ? "" : $" with a mesh '{mesh.MeshName}'")} to draw");
            }
            else
            {
                // The renderer is added only once a model is in hand, so a node whose model is
                // missing gets no MeshRenderer at all.
                var renderer = target.AddComponent<MeshRenderer>();
                renderer.Model = model;
                if (node.Material is { } material)
                {
                    renderer.Material = ToMaterial(material, context);
                    // Set only when the node brings its own material; otherwise the flag keeps its
                    // default.
                    renderer.OverrideModelMaterials = true;
                }
            }
        }
        // Independent of the mesh result: a node that could not be drawn can still collide.
        if (node.Collider is { } c) AddCollider(target, node, c, context);
    }

    /// <summary>
    /// Each case adds its component and fills in the shape; centre and trigger flag are set once at
    /// the end. The cases that give up return before adding anything, so no half-configured
    /// collider stays on the object.
    /// </summary>
    static void AddCollider(GameObject target, TemplateNode node, TemplateCollider c, TemplateContext context)
    {
        Collider collider;
        switch (c.Shape)
        {
            case ColliderShape.Box:
                var box = target.AddComponent<BoxCollider>();
                box.Size = c.Size;
                collider = box;
                break;
            case ColliderShape.Sphere:
                var sphere = target.AddComponent<SphereCollider>();
                sphere.Radius = c.Radius;
                collider = sphere;
                break;
            case ColliderShape.Capsule:
                // Only the direction is dropped: with direction 0 the capsule is still made, with
                // the same radius and height, standing along Y.
                if (c.Direction != 1) context.Report($"object '{node.Name}': capsules stand along Y here; direction {c.Direction} ignored");
                var capsule = target.AddComponent<CapsuleCollider>();
                capsule.Radius = c.Radius;
                capsule.Height = c.Height;
                collider = capsule;
                break;
            case ColliderShape.Mesh:
                if (node.Mesh is null || !context.Bundle.Contains(node.Mesh.Model))
                {
                    context.Report($"object '{node.Name}': mesh collider without a model, skipped");
                    return;
                }
                // Shared accepts only reference types, so the vertex and index pair is stored
                // inside a one-element Tuple and taken out through Item1. An exception from the
                // reader ends this Bind call and is reported by the Build method that called it.
                var (vertices, indices) = context.Shared("triangles:" + node.Mesh.Model, () => Tuple.Create(GltfMeshReader.Triangles(context.Bundle.GetBytes(node.Mesh.Model)))).Item1;
                var meshCollider = target.AddComponent<MeshCollider>();
                meshCollider.SetMesh(vertices, indices);
                collider = meshCollider;
                break;
            default:
                context.Report($"object '{node.Name}': unknown collider shape, skipped");
                return;
        }
        collider.Center = c.Center;
        collider.IsTrigger = c.IsTrigger;
    }

    /// <summary>
    /// Tries an inline material first, then an asset reference, then a colour. False with a null
    /// result means the value is not for this binder and the caller may try its own rules.
    /// </summary>
    public bool TryConvert(Type type, JsonNode? value, TemplateContext context, out object? result)
    {
        result = null;
        if (type == typeof(Material) && value is JsonObject o && o[TemplateValue.MaterialKey] is JsonObject m)
        {
            var data = System.Text.Json.JsonSerializer.Deserialize<TemplateMaterial>(m.ToJsonString(), BundleJson.Options);
            if (data is null) return false;
            result = ToMaterial(data, context);
            return true;
        }
        if (TemplateValue.TryGetAsset(value, out var asset) && context.Bundle.Contains(asset))
        {
            var kind = context.Bundle.KindOf(asset);
            // The type must be a texture type and also able to hold a Texture2D. A field of type
            // Texture or Texture2D passes; one of type object fails the first test, and a class
            // derived from Texture2D fails the second.
            if (kind == BundleAssetKind.Texture && typeof(Texture).IsAssignableFrom(type) && type.IsAssignableFrom(typeof(Texture2D)))
            {
                result = TextureOf(asset, context);
                return true;
            }
            if (kind == BundleAssetKind.Model && type == typeof(ModelAsset))
            {
                result = Model(asset, context);
                return true;
            }
        }
        if (type == typeof(Color) && TemplateValue.TryGetColor(value, out var c))
        {
            result = new Color(c.X, c.Y, c.Z, c.W);
            return true;
        }
        return false;
    }

    static ModelAsset? Model(string asset, TemplateContext context)
    {
        // Null stands both for an absent asset and for one of another kind; the kind is asked only
        // once the asset is known to exist.
        if (!context.Bundle.Contains(asset) || context.Bundle.KindOf(asset) != BundleAssetKind.Model) return null;
        return context.Shared("model:" + asset, () => ModelAsset.FromGlb($"{context.Bundle.Name}/{asset}", context.Bundle.GetBytes(asset)));
    }

    /// <summary>One mesh of a model, drawn on its own (shared by every node that draws it).</summary>
    static ModelAsset? Part(string asset, string meshName, TemplateContext context)
    {
        if (!context.Bundle.Contains(asset) || context.Bundle.KindOf(asset) != BundleAssetKind.Model) return null;
        // Extract can return null, and Shared does not count a stored null as a hit. The
        // one-element array keeps that null in the cache, so a mesh name that is not found is
        // searched for once and not again for each node.
        var glb = context.Shared($"part:{asset}#{meshName}", () => new[] { GltfSubModel.Extract(context.Bundle.GetBytes(asset), meshName) })[0];
        // The mesh name after # keeps this entry apart from the whole model, which is cached under
        // the asset name alone.
        return glb is null ? null : context.Shared($"model:{asset}#{meshName}", () => ModelAsset.FromGlb($"{context.Bundle.Name}/{asset}#{meshName}", glb));
    }

    static Texture2D? TextureOf(string asset, TemplateContext context) =>
        context.Bundle.Contains(asset) && context.Bundle.KindOf(asset) == BundleAssetKind.Texture
            ? context.Shared("texture:" + asset, () => Texture2D.FromEncoded(context.Bundle.GetBytes(asset), asset))
            : null;

    /// <summary>
    /// Makes a new Material on each call, so nodes with equal data do not share one; their textures
    /// are shared through the cache.
    /// </summary>
    static Material ToMaterial(TemplateMaterial m, TemplateContext context)
    {
        var material = new Material(new Color(m.Color.X, m.Color.Y, m.Color.Z, m.Color.W))
        {
            Name = m.Name,
            Emissive = new Color(m.Emission.X, m.Emission.Y, m.Emission.Z),
            Unlit = m.Unlit,
        };
        if (m.NightEmission is { } night) material.NightEmissive = new Color(night.X, night.Y, night.Z);
        // Clamp would let NaN through, hence the finite test. A value of 1.4 becomes 1 and -0.2
        // becomes 0, while NaN, infinity or no value leaves the material's default.
        if (m.Specular is { } specular && float.IsFinite(specular)) material.Specular = Math.Clamp(specular, 0f, 1f);
        if (m.Smoothness is { } smooth && float.IsFinite(smooth)) material.Smoothness = Math.Clamp(smooth, 0f, 1f);
        if (m.Texture is { } t)
        {
            // A texture that cannot be found is reported, and the material is still returned
            // without it.
            material.MainTexture = TextureOf(t, context);
            if (material.MainTexture is null) context.Report($"material '{m.Name}': no texture asset '{t}'");
        }
        if (m.Mask is { } mask)
        {
            material.MaskTexture = TextureOf(mask, context);
            if (material.MaskTexture is null) context.Report($"material '{m.Name}': no mask texture asset '{mask}'");
        }
        return material;
    }
}
