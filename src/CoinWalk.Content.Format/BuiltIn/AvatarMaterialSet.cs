using System.Text.Json;
using System.Text.Json.Serialization;

namespace CoinWalk.Content.Format.BuiltIn;

/// <summary>
/// One material of an avatar's material folder: its name (what a wardrobe item's material_name names), the colour
/// as picked (sRGB, 0..1) and the bundle asset of its pattern texture, empty for a plain colour.
/// </summary>
public sealed record AvatarMaterialEntry(string Name, float[] Color, string Texture);

/// <summary>
/// An avatar's material folder (avatar name + "_Materials") in the order dressing searches it. Stored as JSON in the
/// built-in bundle beside the model; the pattern textures are texture assets of their own.
/// </summary>
public sealed class AvatarMaterialSet(string avatar, IReadOnlyList<AvatarMaterialEntry> materials)
{
    public string Avatar { get; } = avatar;
    public IReadOnlyList<AvatarMaterialEntry> Materials { get; } = materials;

    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(this, AvatarMaterialJson.Default.AvatarMaterialSet);

    /// <summary>Reads the JSON form; throws <see cref="FormatException"/> when it is no material set.</summary>
    public static AvatarMaterialSet FromJson(byte[] json)
    {
        try
        {
            var set = JsonSerializer.Deserialize(json, AvatarMaterialJson.Default.AvatarMaterialSet);
            if (set is null || string.IsNullOrEmpty(set.Avatar) || set.Materials is null
                || set.Materials.Any(m => m is null || string.IsNullOrEmpty(m.Name) || m.Color is not { Length: 4 } || m.Texture is null))
                throw new FormatException("the material set names no avatar or has a material without a name or an RGBA colour");
            return set;
        }
        catch (JsonException e)
        {
            throw new FormatException("not a material set: " + e.Message, e);
        }
    }
}

[JsonSerializable(typeof(AvatarMaterialSet))]
internal sealed partial class AvatarMaterialJson : JsonSerializerContext;
