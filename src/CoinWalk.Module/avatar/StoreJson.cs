using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using CoinWalk.Content.Format.Records;
using CoinWalk.Module.Platform;

namespace CoinWalk.Module.Avatar;

[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(InventoryRoot))]
[JsonSerializable(typeof(AvatarRoot))]
[JsonSerializable(typeof(StoreItemsRoot))]
[JsonSerializable(typeof(Option))]
internal sealed partial class StoreJsonContext : JsonSerializerContext;

/// <summary>The wardrobe records with the module's JSON rules (keys in field order, no white space).</summary>
public static class StoreJson
{
    static readonly StoreJsonContext context = new(ModuleJson.CreateOptions());

    public static string Serialize<T>(T value) where T : class =>
        JsonSerializer.Serialize(value, (JsonTypeInfo<T>)context.GetTypeInfo(typeof(T))!);

    /// <summary>Parses one JSON object; a literal null fails like any other bad text.</summary>
    public static T Parse<T>(string json) where T : class =>
        JsonSerializer.Deserialize(json, (JsonTypeInfo<T>)context.GetTypeInfo(typeof(T))!) ?? throw new JsonException("JSON text is null");

    /// <summary>The outgoing item list: <c>{ "options":[</c>, the items joined with ",", then <c>]}</c>.</summary>
    public static string ItemList(IEnumerable<Option> items) => "{ \"options\":[" + string.Join(",", items.Select(Serialize)) + "]}";
}
