/*
 * Parses billboard ad records from JSON through a source-generated serializer context, created
 * once with the options from ModuleJson.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using CoinWalk.Content.Format.Records;
using CoinWalk.Module.Platform;

namespace CoinWalk.Module.Media;

[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(BillboardArAdsJSON))]
internal sealed partial class MediaJsonContext : JsonSerializerContext;

/// <summary>The media records with the module's JSON rules.</summary>
public static class MediaJson
{
    static readonly MediaJsonContext context = new(ModuleJson.CreateOptions());

    /// <summary>
    /// The JSON text "null" deserializes to a null reference, so it is turned into a JsonException
    /// and callers never receive null.
    /// </summary>
    public static BillboardArAdsJSON ParseAds(string json) =>
        JsonSerializer.Deserialize(json, context.BillboardArAdsJSON) ?? throw new JsonException("JSON text is null");
}
