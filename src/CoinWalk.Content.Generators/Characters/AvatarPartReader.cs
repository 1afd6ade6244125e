/*
 * Rebuilds the list of clothing zones and parts from the JSON extras that AvatarModelWriter.Create
 * puts on the root node and on each clothing node. FromGlb parses the bytes, takes the avatar name
 * from the root, then matches the part names listed per zone to the nodes that carry the details.
 */
using CoinWalk.Content.Format.BuiltIn;
using SharpGLTF.Schema2;

namespace CoinWalk.Content.Generators.Characters;

/// <summary>Reads the part index an avatar model carries in its node extras.</summary>
public static class AvatarPartReader
{
    /// <summary>Reads a GLB; throws <see cref="FormatException"/> when it is no avatar model.</summary>
    public static AvatarPartIndex FromGlb(byte[] glb)
    {
        ModelRoot model;
        // Parse failures of any kind become FormatException, so callers have one type to catch for
        // unreadable bytes; running out of memory passes through unchanged.
        try
        {
            model = ModelRoot.ParseGLB(glb, new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Skip });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new FormatException("not a readable GLB: " + e.Message, e);
        }
        var root = (model.DefaultScene ?? model.LogicalScenes.FirstOrDefault())?.VisualChildren.FirstOrDefault()
            ?? throw new FormatException("the model has no root node");
        var name = root.Extras?["player_Name"]?.GetValue<string>() ?? throw new FormatException("the model carries no avatar id");
        var byNode = model.LogicalNodes.Where(n => n.Extras?["ClothingType"] is not null).ToDictionary(n => n.Name);
        var zones = new List<AvatarZone>();
        foreach (var z in root.Extras?["sameItems"]?.AsArray() ?? [])
        {
            var parts = new List<AvatarPart>();
            foreach (var p in z?["parts"]?.AsArray() ?? [])
            {
                var nodeName = p?.GetValue<string>() ?? "";
                // A listed part without a marked node is skipped, yet its zone is still added,
                // possibly with no parts.
                if (!byNode.TryGetValue(nodeName, out var node)) continue;
                var e = node.Extras!;
                parts.Add(new AvatarPart(nodeName, e["ClothingType"]!.GetValue<string>(), e["default"]?.GetValue<bool>() ?? false, e["material"]?.GetValue<string>() ?? ""));
            }
            zones.Add(new AvatarZone(z?["zone"]?.GetValue<string>() ?? "", parts));
        }
        return new AvatarPartIndex(name, zones);
    }
}
