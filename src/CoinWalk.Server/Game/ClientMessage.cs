using System.Numerics;
using System.Text.Json;
using System.Text.Unicode;

namespace CoinWalk.Server.Game;

/// <summary>
/// What the server needs from one client message, read in a single pass without allocating. Ranges point into the
/// message bytes, which stay valid only while the message is being handled.
/// </summary>
public struct ClientMessage
{
    public WireEvent Event;
    /// <summary>The message had at least one data.player_id.</summary>
    public bool HasPlayerId;
    /// <summary>Every data.player_id equals the sender's id.</summary>
    public bool PlayerIdIsSender;
    public int DataStart, DataLength;
    public int ChatStart, ChatLength;
    public int PlaceIndex;
    public bool ReservePlace;
    public bool HasPosition;
    public Vector3 Position;

    /// <summary>Reads a message; false when it is not UTF-8 JSON with an object at the top.</summary>
    public static bool TryParse(ReadOnlySpan<byte> json, ReadOnlySpan<byte> senderId, out ClientMessage message)
    {
        message = default;
        message.PlayerIdIsSender = true;
        if (!Utf8.IsValid(json)) return false;
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = 64 });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return false;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                if (reader.ValueTextEquals("_event"u8))
                {
                    reader.Read();
                    message.Event = reader.TokenType == JsonTokenType.String ? ReadEvent(ref reader) : WireEvent.Unknown;
                    reader.Skip();
                }
                else if (reader.ValueTextEquals("data"u8))
                {
                    reader.Read();
                    message.DataStart = (int)reader.TokenStartIndex;
                    if (reader.TokenType == JsonTokenType.StartObject) ReadData(ref reader, senderId, ref message);
                    else reader.Skip();
                    message.DataLength = (int)reader.BytesConsumed - message.DataStart;
                }
                else if (reader.ValueTextEquals("message"u8))
                {
                    reader.Read();
                    message.ChatStart = (int)reader.TokenStartIndex;
                    reader.Skip();
                    message.ChatLength = (int)reader.BytesConsumed - message.ChatStart;
                }
                else
                {
                    reader.Read();
                    reader.Skip();
                }
            }
            // Anything after the top-level object makes the reader throw here.
            while (reader.Read()) { }
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    static WireEvent ReadEvent(ref Utf8JsonReader reader)
    {
        if (!reader.ValueIsEscaped) return WireEvents.Parse(reader.ValueSpan);
        if (reader.ValueSpan.Length > 64) return WireEvent.Unknown;
        Span<byte> name = stackalloc byte[64];
        var length = reader.CopyString(name);
        return WireEvents.Parse(name[..length]);
    }

    static void ReadData(ref Utf8JsonReader reader, ReadOnlySpan<byte> senderId, ref ClientMessage message)
    {
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (reader.ValueTextEquals("player_id"u8))
            {
                reader.Read();
                message.HasPlayerId = true;
                // Duplicate keys: every copy must name the sender, whichever one a receiver keeps.
                if (reader.TokenType != JsonTokenType.String || !reader.ValueTextEquals(senderId))
                    message.PlayerIdIsSender = false;
                reader.Skip();
            }
            else if (reader.ValueTextEquals("resirvedPositionIndex"u8))
            {
                reader.Read();
                if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var index)) message.PlaceIndex = index;
                reader.Skip();
            }
            else if (reader.ValueTextEquals("resirvePlace"u8))
            {
                reader.Read();
                message.ReservePlace = reader.TokenType == JsonTokenType.True;
                reader.Skip();
            }
            else if (reader.ValueTextEquals("player_position"u8))
            {
                reader.Read();
                if (reader.TokenType == JsonTokenType.StartObject)
                {
                    message.HasPosition = true;
                    message.Position = ReadVector(ref reader);
                }
                else reader.Skip();
            }
            else
            {
                reader.Read();
                reader.Skip();
            }
        }
    }

    static Vector3 ReadVector(ref Utf8JsonReader reader)
    {
        var v = Vector3.Zero;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var axis = reader.ValueSpan.Length == 1 && !reader.ValueIsEscaped ? reader.ValueSpan[0] : (byte)0;
            reader.Read();
            if (reader.TokenType == JsonTokenType.Number && reader.TryGetSingle(out var f) && float.IsFinite(f))
            {
                if (axis == (byte)'x') v.X = f;
                else if (axis == (byte)'y') v.Y = f;
                else if (axis == (byte)'z') v.Z = f;
            }
            reader.Skip();
        }
        return v;
    }
}
