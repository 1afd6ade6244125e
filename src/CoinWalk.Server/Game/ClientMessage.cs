using System.Numerics;
using System.Text.Json;
using System.Text.Unicode;

namespace CoinWalk.Server.Game;

/// <summary>Why a client message was refused, or that it was read.</summary>
public enum MessageCheck : byte
{
    Readable,
    /// <summary>Not UTF-8 JSON with an object at the top, or a text that is not valid UTF-16 once unescaped.</summary>
    Unreadable,
    /// <summary>A key the server reads appears twice in one object: receivers could disagree on which copy counts.</summary>
    DuplicateKey,
}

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

    /// <summary>Reads a message; false when it is refused for any reason.</summary>
    public static bool TryParse(ReadOnlySpan<byte> json, ReadOnlySpan<byte> senderId, out ClientMessage message) =>
        Read(json, senderId, out message) == MessageCheck.Readable;

    /// <summary>
    /// Reads a message. Every key the server reads may appear once per object: a client acts on the first copy and
    /// a serializer on the last, so a second copy would let the checked value differ from the one acted on.
    /// </summary>
    public static MessageCheck Read(ReadOnlySpan<byte> json, ReadOnlySpan<byte> senderId, out ClientMessage message)
    {
        message = default;
        message.PlayerIdIsSender = true;
        if (!Utf8.IsValid(json)) return MessageCheck.Unreadable;
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = 64 });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return MessageCheck.Unreadable;
            var seen = Keys.None;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                CheckKey(ref reader);
                if (reader.ValueTextEquals("_event"u8))
                {
                    if (!First(ref seen, Keys.Event)) return MessageCheck.DuplicateKey;
                    reader.Read();
                    message.Event = reader.TokenType == JsonTokenType.String ? ReadEvent(ref reader) : WireEvent.Unknown;
                    reader.Skip();
                }
                else if (reader.ValueTextEquals("data"u8))
                {
                    if (!First(ref seen, Keys.Data)) return MessageCheck.DuplicateKey;
                    reader.Read();
                    message.DataStart = (int)reader.TokenStartIndex;
                    if (reader.TokenType == JsonTokenType.StartObject)
                    {
                        if (!ReadData(ref reader, senderId, ref message)) return MessageCheck.DuplicateKey;
                    }
                    else reader.Skip();
                    message.DataLength = (int)reader.BytesConsumed - message.DataStart;
                }
                else if (reader.ValueTextEquals("message"u8))
                {
                    if (!First(ref seen, Keys.Message)) return MessageCheck.DuplicateKey;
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
            return MessageCheck.Readable;
        }
        catch (JsonException)
        {
            return MessageCheck.Unreadable;
        }
        catch (InvalidOperationException)
        {
            // A key or event name with a lone surrogate escape ("\ud800") cannot be unescaped for comparing.
            return MessageCheck.Unreadable;
        }
    }

    [Flags]
    enum Keys
    {
        None = 0,
        Event = 1,
        Data = 2,
        Message = 4,
        PlayerId = 8,
        PlaceIndex = 16,
        ReservePlace = 32,
        Position = 64,
        X = 128,
        Y = 256,
        Z = 512,
    }

    /// <summary>An escaped key must unescape to text (a lone surrogate does not): throws InvalidOperationException otherwise.</summary>
    static void CheckKey(ref Utf8JsonReader reader)
    {
        if (reader.ValueIsEscaped) _ = reader.GetString();
    }

    static bool First(ref Keys seen, Keys key)
    {
        if ((seen & key) != 0) return false;
        seen |= key;
        return true;
    }

    static WireEvent ReadEvent(ref Utf8JsonReader reader)
    {
        if (!reader.ValueIsEscaped) return WireEvents.Parse(reader.ValueSpan);
        if (reader.ValueSpan.Length > 64) return WireEvent.Unknown;
        Span<byte> name = stackalloc byte[64];
        var length = reader.CopyString(name);
        return WireEvents.Parse(name[..length]);
    }

    /// <summary>Reads the data record; false on a duplicate key.</summary>
    static bool ReadData(ref Utf8JsonReader reader, ReadOnlySpan<byte> senderId, ref ClientMessage message)
    {
        var seen = Keys.None;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            CheckKey(ref reader);
            if (reader.ValueTextEquals("player_id"u8))
            {
                if (!First(ref seen, Keys.PlayerId)) return false;
                reader.Read();
                message.HasPlayerId = true;
                if (reader.TokenType != JsonTokenType.String || !reader.ValueTextEquals(senderId))
                    message.PlayerIdIsSender = false;
                reader.Skip();
            }
            else if (reader.ValueTextEquals("resirvedPositionIndex"u8))
            {
                if (!First(ref seen, Keys.PlaceIndex)) return false;
                reader.Read();
                if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var index)) message.PlaceIndex = index;
                reader.Skip();
            }
            else if (reader.ValueTextEquals("resirvePlace"u8))
            {
                if (!First(ref seen, Keys.ReservePlace)) return false;
                reader.Read();
                message.ReservePlace = reader.TokenType == JsonTokenType.True;
                reader.Skip();
            }
            else if (reader.ValueTextEquals("player_position"u8))
            {
                if (!First(ref seen, Keys.Position)) return false;
                reader.Read();
                if (reader.TokenType == JsonTokenType.StartObject)
                {
                    message.HasPosition = true;
                    if (!ReadVector(ref reader, out message.Position)) return false;
                }
                else reader.Skip();
            }
            else
            {
                reader.Read();
                reader.Skip();
            }
        }
        return true;
    }

    static bool ReadVector(ref Utf8JsonReader reader, out Vector3 v)
    {
        v = Vector3.Zero;
        var seen = Keys.None;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            CheckKey(ref reader);
            var axis = reader.ValueTextEquals("x"u8) ? Keys.X : reader.ValueTextEquals("y"u8) ? Keys.Y : reader.ValueTextEquals("z"u8) ? Keys.Z : Keys.None;
            if (axis != Keys.None && !First(ref seen, axis)) return false;
            reader.Read();
            if (reader.TokenType == JsonTokenType.Number && reader.TryGetSingle(out var f) && float.IsFinite(f))
            {
                if (axis == Keys.X) v.X = f;
                else if (axis == Keys.Y) v.Y = f;
                else if (axis == Keys.Z) v.Z = f;
            }
            reader.Skip();
        }
        return true;
    }
}
