using System.Buffers;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using CoinWalk.Content.Format.Records;

namespace CoinWalk.Server.Game;

/// <summary>Builds the messages the server itself speaks. Written with field names and order as clients read them.</summary>
public static class ServerMessages
{
    public static readonly OutboundFrame OnClose = OutboundFrame.Immortal("{\"_event\":\"on_close\"}"u8);
    public static readonly OutboundFrame KillRoom = OutboundFrame.Immortal("{\"_event\":\"kill_room\"}"u8);

    [ThreadStatic] static ArrayBufferWriter<byte>? buffer;
    [ThreadStatic] static Utf8JsonWriter? writer;

    static Utf8JsonWriter Begin(string eventName)
    {
        buffer ??= new ArrayBufferWriter<byte>(1024);
        buffer.ResetWrittenCount();
        if (writer is null) writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { SkipValidation = true });
        else writer.Reset(buffer);
        writer.WriteStartObject();
        writer.WriteString("_event"u8, eventName);
        return writer;
    }

    static OutboundFrame End(Utf8JsonWriter w, int references, long causedAt = 0)
    {
        w.WriteEndObject();
        w.Flush();
        return OutboundFrame.Rent(buffer!.WrittenSpan, references, causedAt);
    }

    public static OutboundFrame OnConnect(PlayerIdentity who)
    {
        var w = Begin("on_connect");
        w.WriteStartObject("data"u8);
        w.WriteString("user_id"u8, who.UserId);
        w.WriteString("user_name"u8, who.UserName);
        w.WriteString("avatar"u8, who.Avatar);
        w.WriteEndObject();
        return End(w, 1);
    }

    /// <summary>pong carries the ping's data back untouched, so date_time keeps every digit the client sent.</summary>
    public static OutboundFrame Pong(ReadOnlySpan<byte> pingData, long causedAt)
    {
        var w = Begin("pong");
        w.WritePropertyName("data"u8);
        if (pingData.Length > 0 && pingData[0] == (byte)'{') w.WriteRawValue(pingData, skipInputValidation: true);
        else
        {
            w.WriteStartObject();
            w.WriteString("ping"u8, "");
            w.WriteNumber("date_time"u8, 0);
            w.WriteEndObject();
        }
        return End(w, 1, causedAt);
    }

    public static OutboundFrame DestroyPlayer(string playerId, int references)
    {
        var w = Begin("on_destroy_player");
        w.WriteStartObject("data"u8);
        w.WriteString("player_id"u8, playerId);
        w.WriteEndObject();
        return End(w, references);
    }

    /// <summary>Tells a client that a place is taken, with the data record its holder announced.</summary>
    public static OutboundFrame PlaceTaken(ReadOnlySpan<byte> sessionData, int references)
    {
        var w = Begin("player_session_data_Sync");
        w.WritePropertyName("data"u8);
        w.WriteRawValue(sessionData, skipInputValidation: true);
        return End(w, references);
    }

    public static OutboundFrame PlaceReleased(PlayerIdentity holder, int index, int references)
    {
        var w = Begin("player_session_data_Sync");
        w.WriteStartObject("data"u8);
        w.WriteString("player_id"u8, holder.UserId);
        w.WriteString("player_name"u8, holder.UserName);
        w.WriteString("avatar_name"u8, holder.Avatar);
        WriteVector(w, "resirvedPosition"u8, Vector3.Zero);
        WriteVector(w, "rotation"u8, Vector3.Zero);
        w.WriteNumber("resirvedPositionIndex"u8, index);
        w.WriteBoolean("resirvePlace"u8, false);
        w.WriteEndObject();
        return End(w, references);
    }

    /// <summary>The in-game chat record, with the sender filled in from its identity.</summary>
    public static OutboundFrame Chat(PlayerIdentity sender, ReadOnlySpan<byte> messageValue, int references, long causedAt)
    {
        var w = Begin("test_mesage");
        w.WriteString("PlayerName"u8, sender.UserName);
        w.WriteString("PlayerID"u8, sender.UserId);
        // another player's words: relayed as cleaned plain text only
        w.WriteString("message"u8, ChatText.Clean(StringOf(messageValue)));
        return End(w, references, causedAt);
    }

    // A host chat record carries more than the line (its own keys); each of its texts is bounded on its own.
    const int MaxNativeText = 1000;

    /// <summary>The text of a JSON string value; empty for any other value.</summary>
    static string StringOf(ReadOnlySpan<byte> value)
    {
        if (value.Length == 0 || value[0] != (byte)'"') return "";
        try
        {
            var reader = new Utf8JsonReader(value);
            reader.Read();
            return reader.GetString() ?? "";
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return "";
        }
    }

    /// <summary>
    /// The host's own chat text, with the sender named from its identity: a JSON object text gets "name" and
    /// "user_id" set (any the sender wrote are dropped), any other text is wrapped as the "text" of such an object.
    /// </summary>
    public static OutboundFrame NativeChat(PlayerIdentity sender, ReadOnlySpan<byte> dataValue, int references, long causedAt)
    {
        var text = "";
        JsonObject? sent = null;
        try
        {
            if (dataValue.Length > 0 && dataValue[0] == (byte)'"')
            {
                var reader = new Utf8JsonReader(dataValue);
                reader.Read();
                text = reader.GetString() ?? "";
            }
            else if (dataValue.Length > 0 && dataValue[0] == (byte)'{') text = System.Text.Encoding.UTF8.GetString(dataValue);
            sent = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false }) as JsonObject;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            sent = null;
        }
        var named = new JsonObject { ["name"] = sender.UserName, ["user_id"] = sender.UserId };
        if (sent is null) named["text"] = ChatText.Clean(text);
        else
        {
            // the host's own record passes through, its texts cleaned as chat
            foreach (var (key, value) in sent)
                if (key is not ("name" or "user_id"))
                    named[key] = value is JsonValue v && v.TryGetValue<string>(out var said) ? ChatText.Clean(said, MaxNativeText) : value?.DeepClone();
        }
        var w = Begin("chat_event");
        w.WriteString("data"u8, named.ToJsonString());
        return End(w, references, causedAt);
    }

    public static OutboundFrame CollectablesLocations(IReadOnlyCollection<SharedCoin> coins, IReadOnlyList<CoinCampaign> campaigns, int references)
    {
        var w = Begin("collectables_locations");
        w.WriteStartObject("data"u8);
        w.WriteStartArray("collectables"u8);
        foreach (var coin in coins)
        {
            w.WriteStartObject();
            w.WriteNumber("camp_id"u8, coin.Campaign.Id);
            w.WriteNumber("index"u8, coin.Index);
            WriteVector(w, "position"u8, coin.Position);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("campaigns"u8);
        foreach (var c in campaigns)
        {
            w.WriteStartObject();
            w.WriteNumber("camp_id"u8, c.Id);
            w.WriteString("coin_logo"u8, c.Logo);
            w.WriteString("collectable_android"u8, c.CoinModelAndroid);
            w.WriteString("collectable_ios"u8, c.CoinModelIos);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
        return End(w, references);
    }

    /// <summary>collectable_collision (to the toucher) and collectable_remove (to all) share one record.</summary>
    public static OutboundFrame CoinEvent(string eventName, SharedCoin coin, int references, long causedAt)
    {
        var w = Begin(eventName);
        w.WriteStartObject("data"u8);
        w.WriteNumber("index"u8, coin.Index);
        w.WriteNumber("camp_id"u8, coin.Campaign.Id);
        w.WriteString("camp_name"u8, coin.Campaign.Name);
        w.WriteString("camp_logo"u8, coin.Campaign.Logo);
        WriteVector(w, "position"u8, coin.Position);
        w.WriteEndObject();
        return End(w, references, causedAt);
    }

    static void WriteVector(Utf8JsonWriter w, ReadOnlySpan<byte> name, Vector3 v)
    {
        w.WriteStartObject(name);
        w.WriteNumber("x"u8, v.X);
        w.WriteNumber("y"u8, v.Y);
        w.WriteNumber("z"u8, v.Z);
        w.WriteEndObject();
    }
}
