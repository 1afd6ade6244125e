/*
 * Walks the tokens of one UTF-8 message and fills a movement record, taken from a stack of
 * returned ones when there is one. Read guards ReadMove, which handles the top level and hands the
 * "data" object to Data, which in turn uses Vector for the position and Text for texts. The text
 * cache and the spare stack live on between calls and are changed without a lock, so calls on one
 * instance must not overlap. Records come back through Return once their holder is done with them.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Unicode;

namespace CoinWalk.Module.Multiplayer;

/// <summary>
/// Reads an <c>on_move</c> message by hand: the busiest message of all, so it skips the serializer's per-call
/// setup and reuses the texts that repeat (player ids, animation names) instead of making new ones. It follows
/// the same rules as <see cref="WireJson"/>: unknown keys skipped, missing keys default, a JSON null text reads as
/// "", a value of the wrong kind or text that is not JSON fails with <see cref="JsonException"/>.
/// </summary>
public sealed class MoveReader
{
    const int MaxCachedTexts = 512;
    const int MaxCachedLength = 64;
    /// <summary>
    /// Each text is both key and value, so a lookup by characters yields the string instance made
    /// earlier.
    /// </summary>
    readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);
    readonly Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> lookup;

    /// <summary>
    /// The span lookup works because the ordinal comparer can compare spans with strings; another
    /// comparer may make this call throw.
    /// </summary>
    public MoveReader() => lookup = texts.GetAlternateLookup<ReadOnlySpan<char>>();

    const int MaxSpare = 256;
    readonly Stack<MOVEMENT_EVENT> spare = new();

    /// <summary>Takes back a record nobody holds any more; a later read fills it instead of making a new one.</summary>
    public void Return(MOVEMENT_EVENT move)
    {
        // The record and its data are overwritten by a later read, so the caller must drop both.
        // Returning one record twice would let two reads fill the same object. Past 256 spares the
        // record is left to the garbage collector.
        if (spare.Count < MaxSpare) spare.Push(move);
    }

    public MOVEMENT_EVENT Read(ReadOnlySpan<byte> json)
    {
        try
        {
            // The typed getters also throw InvalidOperationException when the token is of another
            // kind, such as a string where a number belongs, so the catch below turns those into
            // JsonException too.
            return ReadMove(json);
        }
        catch (InvalidOperationException e)
        {
            // A key or text with a lone surrogate escape cannot be unescaped.
            throw new JsonException("the message has a text that cannot be read: " + e.Message, e);
        }
    }

    MOVEMENT_EVENT ReadMove(ReadOnlySpan<byte> json)
    {
        var reader = new Utf8JsonReader(json);
        Next(ref reader);
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("the message is not a JSON object");
        var move = spare.Count > 0 ? spare.Pop() : new MOVEMENT_EVENT();
        // Kept apart from move.data, which a null "data" sets to null: a later "data" key can
        // still fill this object.
        var reuse = move.data;
        move._event = "";
        // Reset up front, so a message without a "data" key yields defaults and not the values of
        // the record's previous use.
        move.data = Reset(reuse ?? new MOVEMENT_DATA());
        var eventSeen = false;
        while (true)
        {
            Next(ref reader);
            if (reader.TokenType == JsonTokenType.EndObject) break;
            if (reader.ValueTextEquals("_event"u8))
            {
                // As WireJson.ReadEventName: a second copy could name another event than the one dispatched on.
                if (eventSeen) throw new JsonException("the message has two _event keys");
                eventSeen = true;
                Next(ref reader);
                move._event = Text(ref reader);
            }
            else if (reader.ValueTextEquals("data"u8))
            {
                Next(ref reader);
                // A repeated "data" key starts from a fresh reset, so the last copy wins whole and
                // nothing of the earlier one is mixed in.
                move.data = reader.TokenType == JsonTokenType.Null ? null! : Data(ref reader, Reset(reuse ?? new MOVEMENT_DATA()));
            }
            else
            {
                Next(ref reader);
                // Skip moves to the end of a nested object or array and stays put on a plain
                // value, so the next token is again a key or the closing brace.
                reader.Skip();
            }
        }
        // Only whitespace may follow the closing brace.
        if (reader.Read()) throw new JsonException("text after the message");
        return move;
    }

    /// <summary>
    /// A field added to the record must be cleared here as well, or a reused record shows its old
    /// value when the key is missing.
    /// </summary>
    static MOVEMENT_DATA Reset(MOVEMENT_DATA d)
    {
        d.sequance = 0;
        d.player_id = "";
        d.player_position = default;
        d.rotation_y = 0;
        d.animation_name = "";
        d.playerSpeed = 0;
        d.isMoving = d.isFalling = d.isRunning = false;
        return d;
    }

    MOVEMENT_DATA Data(ref Utf8JsonReader reader, MOVEMENT_DATA d)
    {
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("data is not an object");
        while (true)
        {
            Next(ref reader);
            if (reader.TokenType == JsonTokenType.EndObject) return d;
            // The key is matched before the reader moves on, since its text is gone once the value
            // is the current token.
            var key = Key(ref reader);
            Next(ref reader);
            switch (key)
            {
                case 1: d.sequance = reader.GetInt32(); break;
                case 2: d.player_id = Text(ref reader); break;
                case 3: d.player_position = Vector(ref reader); break;
                case 4: d.rotation_y = reader.GetSingle(); break;
                case 5: d.animation_name = Text(ref reader); break;
                case 6: d.playerSpeed = reader.GetSingle(); break;
                case 7: d.isMoving = reader.GetBoolean(); break;
                case 8: d.isFalling = reader.GetBoolean(); break;
                case 9: d.isRunning = reader.GetBoolean(); break;
                default: reader.Skip(); break;
            }
        }
    }

    /// <summary>
    /// The numbers pair with the cases in Data; 0 falls to the default there, which skips the
    /// value.
    /// </summary>
    static int Key(ref Utf8JsonReader r) =>
        r.ValueTextEquals("sequance"u8) ? 1
        : r.ValueTextEquals("player_id"u8) ? 2
        : r.ValueTextEquals("player_position"u8) ? 3
        : r.ValueTextEquals("rotation_y"u8) ? 4
        : r.ValueTextEquals("animation_name"u8) ? 5
        : r.ValueTextEquals("playerSpeed"u8) ? 6
        : r.ValueTextEquals("isMoving"u8) ? 7
        : r.ValueTextEquals("isFalling"u8) ? 8
        : r.ValueTextEquals("isRunning"u8) ? 9
        : 0;

    /// <summary>
    /// A missing axis stays 0: {"x":1,"z":3} gives (1, 0, 3). Unlike a text, a null here is
    /// refused.
    /// </summary>
    static Vector3 Vector(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("expected a vector object");
        var v = Vector3.Zero;
        while (true)
        {
            Next(ref reader);
            if (reader.TokenType == JsonTokenType.EndObject) return v;
            var axis = reader.ValueTextEquals("x"u8) ? 0 : reader.ValueTextEquals("y"u8) ? 1 : reader.ValueTextEquals("z"u8) ? 2 : -1;
            Next(ref reader);
            switch (axis)
            {
                case 0: v.X = reader.GetSingle(); break;
                case 1: v.Y = reader.GetSingle(); break;
                case 2: v.Z = reader.GetSingle(); break;
                default: reader.Skip(); break;
            }
        }
    }

    string Text(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Null) return "";
        if (reader.TokenType != JsonTokenType.String) throw new JsonException("expected a text, found " + reader.TokenType);
        var raw = reader.ValueSpan;
        // Escaped texts need unescaping and long ones would not fit the buffer, so both get a new
        // string and stay out of the cache.
        if (reader.ValueIsEscaped || reader.HasValueSequence || raw.Length > MaxCachedLength) return reader.GetString() ?? "";
        // 64 bytes never decode to more than 64 chars: a two-byte letter gives one char, a
        // four-byte emoji two.
        Span<char> chars = stackalloc char[MaxCachedLength];
        if (Utf8.ToUtf16(raw, chars, out _, out var written, replaceInvalidSequences: false) != System.Buffers.OperationStatus.Done)
            throw new JsonException("the text is not valid UTF-8");
        var span = chars[..written];
        if (lookup.TryGetValue(span, out var known)) return known;
        // A new text arriving at 512 entries empties the whole cache, which bounds its memory;
        // strings already handed out stay valid.
        if (texts.Count >= MaxCachedTexts) texts.Clear();
        var made = new string(span);
        texts[made] = made;
        return made;
    }

    /// <summary>
    /// The loops above end only at a closing brace, so running out of tokens has to throw.
    /// </summary>
    static void Next(ref Utf8JsonReader reader)
    {
        if (!reader.Read()) throw new JsonException("the message ends early");
    }
}
