/*
 * Turns the host link's records into JSON and back through compile-time type metadata instead of
 * reflection. Every method looks up the metadata by its type argument in one shared context, so a
 * new record must be registered on that context (or be reachable from a registered type) before it
 * can be passed here.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using CoinWalk.Content.Format.Catalogue;
using CoinWalk.Content.Format.Records;
using CoinWalk.Module.Platform;

namespace CoinWalk.Module.Shared;

[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(PlayerPrefs_PlayerCachedData))]
[JsonSerializable(typeof(AuthJSON))]
[JsonSerializable(typeof(SaveSolvedClue))]
[JsonSerializable(typeof(ClueSolvedJSON))]
[JsonSerializable(typeof(ErrorInfo))]
[JsonSerializable(typeof(ScreenWidthManager))]
[JsonSerializable(typeof(PlayersOutfits))]
[JsonSerializable(typeof(StepCounter_DataHolder))]
[JsonSerializable(typeof(MiniMapMarginJSON))]
[JsonSerializable(typeof(PlayerSetpsCounterJSON))]
[JsonSerializable(typeof(TimedRaceJSON))]
[JsonSerializable(typeof(GameplayJSON))]
[JsonSerializable(typeof(TreasureHuntRoot))]
internal sealed partial class HostLinkJsonContext : JsonSerializerContext;

/// <summary>Serialisation of the host link's records with the module's JSON rules.</summary>
public static class HostLinkJson
{
    /// <summary>
    /// The options given here apply at run time; those in the attribute serve only the context's
    /// default instance.
    /// </summary>
    static readonly HostLinkJsonContext context = new(ModuleJson.CreateOptions());

    /// <summary>
    /// The lookup uses the static T, not the value's runtime type; an unknown T yields null
    /// metadata, and the serializer throws.
    /// </summary>
    public static string Serialize<T>(T value) where T : class =>
        JsonSerializer.Serialize(value, (System.Text.Json.Serialization.Metadata.JsonTypeInfo<T>)context.GetTypeInfo(typeof(T))!);

    /// <summary>Writes the JSON as UTF-8 into a reusable buffer (no text made).</summary>
    public static void SerializeTo<T>(T value, System.Buffers.ArrayBufferWriter<byte> buffer) where T : class
    {
        // Keeps the capacity but drops the previous message, so its bytes must be consumed before
        // the next call.
        buffer.ResetWrittenCount();
        // With an explicit writer, escaping follows the writer's options, so the encoder is copied
        // to match Serialize.
        using var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = context.Options.Encoder, SkipValidation = true });
        JsonSerializer.Serialize(writer, value, (System.Text.Json.Serialization.Metadata.JsonTypeInfo<T>)context.GetTypeInfo(typeof(T))!);
    }

    /// <summary>Parses one JSON object; a literal null or a non-object fails like any other bad text.</summary>
    public static T Parse<T>(string json) where T : class =>
        JsonSerializer.Deserialize(json, (System.Text.Json.Serialization.Metadata.JsonTypeInfo<T>)context.GetTypeInfo(typeof(T))!)
        ?? throw new JsonException("JSON text is null");
}
