using System.Text.Json;
using System.Text.Json.Serialization;

namespace CoinWalk.Content.Format.BuiltIn;

/// <summary>One clothing part of a model: its node (the part name a renderer hides or shows), kind and start state.</summary>
public sealed record AvatarPart(string Node, string Kind, bool VisibleAtStart, string Material);

/// <summary>The parts of one body zone, in order; they replace each other.</summary>
public sealed record AvatarZone(string Name, IReadOnlyList<AvatarPart> Parts);

/// <summary>
/// The zones and clothing parts an avatar model carries, so dressing code needs no glTF knowledge: zones in order,
/// parts in order, which part each zone shows at start. Stored as JSON beside the model in the built-in bundle.
/// </summary>
public sealed class AvatarPartIndex(string playerName, IReadOnlyList<AvatarZone> zones)
{
    public string PlayerName { get; } = playerName;
    public IReadOnlyList<AvatarZone> Zones { get; } = zones;

    [JsonIgnore]
    public IEnumerable<AvatarPart> AllParts => Zones.SelectMany(z => z.Parts);

    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(this, AvatarPartJson.Default.AvatarPartIndex);

    /// <summary>Reads the JSON form; throws <see cref="FormatException"/> when it is no part index.</summary>
    public static AvatarPartIndex FromJson(byte[] json)
    {
        try
        {
            var index = JsonSerializer.Deserialize(json, AvatarPartJson.Default.AvatarPartIndex);
            if (index is null || string.IsNullOrEmpty(index.PlayerName) || index.Zones is null || index.Zones.Any(z => z?.Parts is null))
                throw new FormatException("the part index names no avatar or has a zone without parts");
            return index;
        }
        catch (JsonException e)
        {
            throw new FormatException("not a part index: " + e.Message, e);
        }
    }
}

[JsonSerializable(typeof(AvatarPartIndex))]
internal sealed partial class AvatarPartJson : JsonSerializerContext;
