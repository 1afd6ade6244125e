using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using CoinWalk.Module.Collectables;
using CoinWalk.Module.Platform;

namespace CoinWalk.Module.Multiplayer;

[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(SWITCH_EVENT))]
[JsonSerializable(typeof(MOVEMENT_EVENT))]
[JsonSerializable(typeof(PERSONAL_INFO_EVENT))]
[JsonSerializable(typeof(BUFFERED_PLAYER_INFO_EVENT))]
[JsonSerializable(typeof(SEND_LOCAL_INFO_EVENT))]
[JsonSerializable(typeof(STARTING_POSITION_EVENT))]
[JsonSerializable(typeof(PANNING_EVENT))]
[JsonSerializable(typeof(CHANGE_AVATAR_EVENT))]
[JsonSerializable(typeof(ANIMATION_EVENT))]
[JsonSerializable(typeof(REPOSITION_EVENT))]
[JsonSerializable(typeof(DESTROY_PLAYER_EVENT))]
[JsonSerializable(typeof(MISSING_PLAYER_EVENT))]
[JsonSerializable(typeof(SEND_EMOJI_EVENT))]
[JsonSerializable(typeof(TEST_PING_EVENT))]
[JsonSerializable(typeof(ON_CONNECT_EVENT))]
[JsonSerializable(typeof(COLLECTABLE_POSITIONS_EVENT))]
[JsonSerializable(typeof(COLLECTABLE_COLLISION_EVENT))]
[JsonSerializable(typeof(Campaign_Egypt_Catch))]
[JsonSerializable(typeof(RequestCameraPermitionWithCatchInfo))]
[JsonSerializable(typeof(CATCH_COIN_EVENT))]
[JsonSerializable(typeof(VIEW_BILLBOARD_EVENT))]
[JsonSerializable(typeof(SOLVE_CLUE_EVENT))]
[JsonSerializable(typeof(CLUE_METER_EVENT))]
[JsonSerializable(typeof(CHAT_MESSAGES_GAME))]
[JsonSerializable(typeof(CHAT_MESSAGES_NATIVE))]
internal sealed partial class WireJsonContext : JsonSerializerContext;

/// <summary>
/// Reading and writing the socket messages: keys in field order, unset texts as "", unknown keys ignored, missing
/// keys left at their defaults. A JSON null where a text or a record belongs reads as the empty value.
/// </summary>
public static class WireJson
{
    static readonly WireJsonContext context = CreateContext();

    static WireJsonContext CreateContext()
    {
        var options = ModuleJson.CreateOptions();
        options.Converters.Insert(0, new NullAsEmptyString());
        return new WireJsonContext(options);
    }

    static JsonTypeInfo<T> Info<T>() => (JsonTypeInfo<T>)context.GetTypeInfo(typeof(T))!;

    public static string Serialize<T>(T value) where T : class => JsonSerializer.Serialize(value, Info<T>());

    public static byte[] SerializeToUtf8<T>(T value) where T : class => JsonSerializer.SerializeToUtf8Bytes(value, Info<T>());

    /// <summary>Parses one message as the record <typeparamref name="T"/>; bad text throws <see cref="JsonException"/>.</summary>
    public static T Parse<T>(string json) where T : class =>
        JsonSerializer.Deserialize(json, Info<T>()) ?? throw new JsonException("the message is null");

    public static T Parse<T>(ReadOnlySpan<byte> utf8) where T : class =>
        JsonSerializer.Deserialize(utf8, Info<T>()) ?? throw new JsonException("the message is null");

    /// <summary>
    /// The <c>_event</c> text of a message as one of the <see cref="RECIVED_EVENTS"/> constants, or null when the
    /// message has none or an unknown one. Reads the whole top level: a second <c>_event</c> key fails the message
    /// (the server refuses those too), so no reader can act on a different copy than the one checked. A key or name
    /// that cannot be unescaped (a lone surrogate) fails it as well.
    /// </summary>
    public static string? ReadEventName(ReadOnlySpan<byte> utf8)
    {
        try
        {
            return ReadEventNameOnce(utf8);
        }
        catch (InvalidOperationException e)
        {
            throw new JsonException("the message has a text that cannot be read: " + e.Message, e);
        }
    }

    static string? ReadEventNameOnce(ReadOnlySpan<byte> utf8)
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) throw new JsonException("the message is not a JSON object");
        string? name = null;
        var seen = false;
        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.EndObject) return name;
            if (reader.TokenType != JsonTokenType.PropertyName) throw new JsonException("unexpected token " + reader.TokenType);
            var isEvent = reader.ValueTextEquals("_event"u8);
            if (!reader.Read()) break;
            if (!isEvent)
            {
                if (!reader.TrySkip()) break;
                continue;
            }
            if (seen) throw new JsonException("the message has two _event keys");
            seen = true;
            if (reader.TokenType != JsonTokenType.String)
            {
                if (!reader.TrySkip()) break;
                continue;
            }
            var names = RECIVED_EVENTS.All;
            for (var i = 0; i < names.Count; i++)
                if (reader.ValueTextEquals(names[i])) name = names[i];
            // An escaped name that matched nothing: unescaping it shows a lone surrogate (it throws) apart from a typo.
            if (name is null && reader.ValueIsEscaped) _ = reader.GetString();
        }
        throw new JsonException("the message ends early");
    }

    /// <summary>Texts read as "" for a JSON null; anything but a string or null is a wrong type.</summary>
    sealed class NullAsEmptyString : JsonConverter<string>
    {
        public override bool HandleNull => true;

        public override string Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.TokenType switch
            {
                JsonTokenType.Null => "",
                JsonTokenType.String => reader.GetString() ?? "",
                _ => throw new JsonException("expected a text, found " + reader.TokenType),
            };

        public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options) =>
            writer.WriteStringValue(value ?? "");
    }
}
