using SharpGLTF.Schema2;

namespace CoinWalk.Content.Characters;

/// <summary>One clothing part of a model: its node (the part name a renderer hides or shows), kind and start state.</summary>
public sealed record AvatarPart(string Node, string Kind, bool VisibleAtStart, string Material);

/// <summary>The parts of one body zone, in order; they replace each other.</summary>
public sealed record AvatarZone(string Name, IReadOnlyList<AvatarPart> Parts);

/// <summary>
/// Reads the zones and clothing parts an avatar model carries (from its node extras), so dressing code needs no
/// glTF knowledge: zones in order, parts in order, which part each zone shows at start.
/// </summary>
public sealed class AvatarPartIndex
{
    public string PlayerName { get; }
    public IReadOnlyList<AvatarZone> Zones { get; }

    AvatarPartIndex(string playerName, IReadOnlyList<AvatarZone> zones)
    {
        PlayerName = playerName;
        Zones = zones;
    }

    public IEnumerable<AvatarPart> AllParts => Zones.SelectMany(z => z.Parts);

    /// <summary>Reads a GLB; throws <see cref="FormatException"/> when it is no avatar model.</summary>
    public static AvatarPartIndex FromGlb(byte[] glb)
    {
        ModelRoot model;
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
                if (!byNode.TryGetValue(nodeName, out var node)) continue;
                var e = node.Extras!;
                parts.Add(new AvatarPart(nodeName, e["ClothingType"]!.GetValue<string>(), e["default"]?.GetValue<bool>() ?? false, e["material"]?.GetValue<string>() ?? ""));
            }
            zones.Add(new AvatarZone(z?["zone"]?.GetValue<string>() ?? "", parts));
        }
        return new AvatarPartIndex(name, zones);
    }
}
