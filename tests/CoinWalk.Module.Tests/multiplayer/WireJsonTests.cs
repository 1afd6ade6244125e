/*
 * Pins the JSON text that WireJson exchanges with the server, in both directions. Records pairs
 * message records with their exact text, and one theory serializes each and compares the strings.
 * The remaining tests read: Parse fills records and tolerates unknown, missing and null members,
 * while ReadEventName looks only at the top-level event name. Reading has three outcomes to keep
 * apart: a value, a default or null for something merely absent or unknown, and a JsonException
 * for text that is malformed, ambiguous or of the wrong kind.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using CoinWalk.Module.Collectables;
using CoinWalk.Module.Multiplayer;

namespace CoinWalk.Module.Tests.Multiplayer;

public sealed class WireJsonTests
{
    /// <summary>
    /// Many rows set only a few members, so their texts also pin the defaults: an unset string is
    /// written as an empty string, a vector as zeros and a rotation with w 1.0, and no key is left
    /// out. In the chat_event row data is a string that happens to hold JSON, so its quotes are
    /// escaped and it does not become a nested object.
    /// </summary>
    public static TheoryData<object, string> Records => new()
    {
        {
            new MOVEMENT_EVENT
            {
                // Floats keep a decimal part when they are whole, so 90 becomes 90.0 and
                // playerSpeed 3 becomes 3.0, while the integer sequance stays 4. isFalling is not
                // set here and is still written, as false, between isMoving and isRunning.
                _event = "on_move",
                data = new MOVEMENT_DATA
                {
                    sequance = 4, player_id = "p1", player_position = new Vector3(1.5f, 0, -2), rotation_y = 90,
                    animation_name = "run", playerSpeed = 3, isMoving = true, isRunning = true,
                },
            },
            """{"_event":"on_move","data":{"sequance":4,"player_id":"p1","player_position":{"x":1.5,"y":0.0,"z":-2.0},"rotation_y":90.0,"animation_name":"run","playerSpeed":3.0,"isMoving":true,"isFalling":false,"isRunning":true}}"""
        },
        {
            new PERSONAL_INFO_EVENT { _event = "player_info", data = new PERSONAL_INFO_DATA { player_id = "p1", animation_name = "idle", resirved_position_index = -1 } },
            """{"_event":"player_info","data":{"player_id":"p1","player_name":"","animation_name":"idle","avatar_name":"","resirved_position_index":-1,"instantiated_position":{"x":0.0,"y":0.0,"z":0.0},"instantiated_Rotation":{"x":0.0,"y":0.0,"z":0.0}}}"""
        },
        {
            new BUFFERED_PLAYER_INFO_EVENT { _event = "player_session_data", data = new BUFFERED_PLAYER_INFO_DATA { player_id = "p1", resirvedPositionIndex = 3, resirvePlace = true } },
            """{"_event":"player_session_data","data":{"player_id":"p1","player_name":"","avatar_name":"","resirvedPosition":{"x":0.0,"y":0.0,"z":0.0},"rotation":{"x":0.0,"y":0.0,"z":0.0},"resirvedPositionIndex":3,"resirvePlace":true}}"""
        },
        {
            new SEND_LOCAL_INFO_EVENT { _event = "send_local_player_data" },
            """{"_event":"send_local_player_data","data":{"player_id":"","player_name":"","animation_name":"","avatar_name":"","instantiated_position":{"x":0.0,"y":0.0,"z":0.0},"instantiated_Rotation":{"x":0.0,"y":0.0,"z":0.0}}}"""
        },
        {
            new CHAT_MESSAGES_GAME { _event = "test_mesage", message = "hi" },
            """{"_event":"test_mesage","PlayerName":"","PlayerID":"","message":"hi"}"""
        },
        {
            new CHAT_MESSAGES_NATIVE { _event = "chat_event", data = "{\"a\":1}" },
            """{"_event":"chat_event","data":"{\"a\":1}"}"""
        },
        { new CLUE_METER_EVENT { _event = "clue_meter" }, """{"_event":"clue_meter","data":{}}""" },
        { new TEST_PING_EVENT { _event = "ping", data = new TEST_PING_DATA { ping = "ping", date_time = 5000 } }, """{"_event":"ping","data":{"ping":"ping","date_time":5000.0}}""" },
        { new REPOSITION_EVENT { _event = "on_reposition", data = new REPOSITION_DATA { player_id = "p" } }, """{"_event":"on_reposition","data":{"player_id":"p","newPosition":{"x":0.0,"y":0.0,"z":0.0},"withAnimation":false}}""" },
        { new ANIMATION_EVENT { _event = "on_animation_clicked", data = new ANIMATION_DATA { animation_name = "selfie", isEnabled = true } }, """{"_event":"on_animation_clicked","data":{"player_id":"","animation_name":"selfie","isEnabled":true}}""" },
        { new CHANGE_AVATAR_EVENT { _event = "change_avatar" }, """{"_event":"change_avatar","data":{"player_id":"","avatar_name":""}}""" },
        { new SEND_EMOJI_EVENT { _event = "emoji" }, """{"_event":"emoji","data":{"player_id":"","emoji_url":""}}""" },
        { new DESTROY_PLAYER_EVENT { _event = "on_destroy_player", data = new DESTROY_PLAYER_DATA { player_id = "p" } }, """{"_event":"on_destroy_player","data":{"player_id":"p"}}""" },
        { new MISSING_PLAYER_EVENT { _event = "missing_player_data" }, """{"_event":"missing_player_data","data":{"player_id":""}}""" },
        { new CATCH_COIN_EVENT { _event = "catch_coin" }, """{"_event":"catch_coin","data":{}}""" },
        { new VIEW_BILLBOARD_EVENT { _event = "view_billboard" }, """{"_event":"view_billboard","data":{}}""" },
        { new SOLVE_CLUE_EVENT { _event = "solve_clue" }, """{"_event":"solve_clue","data":{}}""" },
        {
            new STARTING_POSITION_EVENT { _event = "starting_position", data = new STARTING_POSITION_DATA { player_id = "p", player_position = new Vector3(1, 2, 3) } },
            """{"_event":"starting_position","data":{"player_id":"p","player_position":{"x":1.0,"y":2.0,"z":3.0},"player_rotation":{"x":0.0,"y":0.0,"z":0.0,"w":1.0}}}"""
        },
        { new PANNING_EVENT { _event = "panning" }, """{"_event":"panning","data":{"player_id":"","player_rotation":{"x":0.0,"y":0.0,"z":0.0,"w":1.0}}}""" },
        { new ON_CONNECT_EVENT { _event = "on_connect", data = new ON_CONNECT_DATA { user_id = "u" } }, """{"_event":"on_connect","data":{"user_id":"u","user_name":"","avatar":""}}""" },
        {
            new COLLECTABLE_COLLISION_EVENT { _event = "collectable_remove", data = new COLLECTABLE_COLLISION_DATA { index = 4, camp_id = 2 } },
            """{"_event":"collectable_remove","data":{"index":4,"camp_id":2,"camp_name":"","camp_logo":"","position":{"x":0.0,"y":0.0,"z":0.0}}}"""
        },
        {
            new COLLECTABLE_POSITIONS_EVENT
            {
                // coin_logo_texture is given a value on purpose: the expected text has no such
                // key, which shows that the member stays off the wire. The two platform addresses
                // are left unset and appear as empty strings.
                _event = "collectables_locations",
                data = new COLLECTABLE_POSITIONS_DATA { collectables = [new Collectable_Pos { camp_id = 2, index = 1 }], campaigns = [new Campaign_Collectable { camp_id = 2, coin_logo_texture = "not on the wire" }] },
            },
            """{"_event":"collectables_locations","data":{"collectables":[{"camp_id":2,"index":1,"position":{"x":0.0,"y":0.0,"z":0.0}}],"campaigns":[{"camp_id":2,"coin_logo":"","collectable_android":"","collectable_ios":""}]}}"""
        },
    };

    /// <summary>
    /// The comparison is on the whole string, so a changed key order, an added space or a different
    /// number format fails just as a wrong value does.
    /// </summary>
    [Theory]
    [MemberData(nameof(Records))]
    public void RecordsAreWrittenWithTheirKeysInOrder(object record, string expected)
    {
        // The theory hands the record over as object, so each arm casts it and calls Serialize
        // with the record's own type. A new record type in Records needs an arm here too, or its
        // row ends in the ArgumentException that names the type.
        var text = record switch
        {
            MOVEMENT_EVENT r => WireJson.Serialize(r),
            PERSONAL_INFO_EVENT r => WireJson.Serialize(r),
            BUFFERED_PLAYER_INFO_EVENT r => WireJson.Serialize(r),
            SEND_LOCAL_INFO_EVENT r => WireJson.Serialize(r),
            CHAT_MESSAGES_GAME r => WireJson.Serialize(r),
            CHAT_MESSAGES_NATIVE r => WireJson.Serialize(r),
            CLUE_METER_EVENT r => WireJson.Serialize(r),
            TEST_PING_EVENT r => WireJson.Serialize(r),
            REPOSITION_EVENT r => WireJson.Serialize(r),
            ANIMATION_EVENT r => WireJson.Serialize(r),
            CHANGE_AVATAR_EVENT r => WireJson.Serialize(r),
            SEND_EMOJI_EVENT r => WireJson.Serialize(r),
            DESTROY_PLAYER_EVENT r => WireJson.Serialize(r),
            MISSING_PLAYER_EVENT r => WireJson.Serialize(r),
            CATCH_COIN_EVENT r => WireJson.Serialize(r),
            VIEW_BILLBOARD_EVENT r => WireJson.Serialize(r),
            SOLVE_CLUE_EVENT r => WireJson.Serialize(r),
            STARTING_POSITION_EVENT r => WireJson.Serialize(r),
            PANNING_EVENT r => WireJson.Serialize(r),
            ON_CONNECT_EVENT r => WireJson.Serialize(r),
            COLLECTABLE_COLLISION_EVENT r => WireJson.Serialize(r),
            COLLECTABLE_POSITIONS_EVENT r => WireJson.Serialize(r),
            _ => throw new ArgumentException(record.GetType().Name),
        };
        Assert.Equal(expected, text);
    }

    [Fact]
    public void ReadingIgnoresUnknownKeysAndKeepsDefaultsForMissingOnesAndNulls()
    {
        // The unknown key extra holds an array with an object inside, so the reader has to skip a
        // whole nested value and not just one token. The unknown w inside the position and the
        // unknown new at the end are passed over in the same way.
        var move = WireJson.Parse<MOVEMENT_EVENT>("""{"extra":[1,{"a":2}],"_event":"on_move","data":{"player_id":null,"player_position":{"x":2,"w":9},"isMoving":true,"new":"x"}}""");
        // An explicit null leaves the default empty string in place, so code that uses the record
        // need not expect null here.
        Assert.Equal("", move.data.player_id);
        // Only x is in the text; y and z keep their zeros, which gives (2, 0, 0).
        Assert.Equal(new Vector3(2, 0, 0), move.data.player_position);
        Assert.True(move.data.isMoving);
        // animation_name is absent from the text and ends up the same as the null player_id above.
        Assert.Equal("", move.data.animation_name);

        var coins = WireJson.Parse<COLLECTABLE_POSITIONS_EVENT>("""{"_event":"collectables_locations","data":{"collectables":[{"camp_id":2,"index":7,"position":{"x":1,"y":0.5,"z":3}}],"campaigns":[{"camp_id":2,"coin_logo":"http://x/l.png","coin_logo_texture":"ignored"}]}}""");
        Assert.Equal(7, coins.data.collectables[0].index);
        Assert.Equal("http://x/l.png", coins.data.campaigns[0].coin_logo);
        // The key is in the text this time, yet the member stays null: it is ignored on reading as
        // well as on writing.
        Assert.Null(coins.data.campaigns[0].coin_logo_texture);
    }

    /// <summary>
    /// The second row has an _event inside data before the real one; the nested pong must not be
    /// taken, so the answer is player_session_data. The third shares its beginning with a shorter
    /// known name, so a prefix match would give the wrong one. A name in other letter case, an
    /// unknown name, a number as the name and a missing name all give null without an exception,
    /// which lets a caller tell a message to ignore from broken text.
    /// </summary>
    [Theory]
    [InlineData("""{"_event":"on_move","data":{}}""", "on_move")]
    [InlineData("""{"data":{"_event":"pong"},"_event":"player_session_data"}""", "player_session_data")]
    [InlineData("""{"_event":"player_session_data_Sync"}""", "player_session_data_Sync")]
    [InlineData("""{"_event":"On_Move"}""", null)]
    [InlineData("""{"_event":"somethingelse"}""", null)]
    [InlineData("""{"_event":5}""", null)]
    [InlineData("""{"data":{}}""", null)]
    public void TheEventNameIsReadFirstAndMatchedExactly(string json, string? expected) =>
        Assert.Equal(expected, WireJson.ReadEventName(Encoding.UTF8.GetBytes(json)));

    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("""{"_event":""")]
    [InlineData("")]
    // A second _event could name another event than the one checked; the server refuses these as well.
    [InlineData("""{"_event":"player_info","data":{"player_id":"x"},"_event":"chat_event"}""")]
    [InlineData("""{"_event":"chat_event","\u005fevent":"on_move"}""")]
    [InlineData("""{"_event":null,"_event":"on_move"}""")]
    // Escapes that do not unescape to text (a lone surrogate) fail like other bad text.
    [InlineData("""{"\udc00":1,"_event":"on_move"}""")]
    [InlineData("""{"_event":"\ud800"}""")]
    public void TextThatIsNotAnObjectFailsToParse(string text) =>
        Assert.ThrowsAny<JsonException>(() => WireJson.ReadEventName(Encoding.UTF8.GetBytes(text)));

    /// <summary>
    /// Missing and null members keep their defaults, but a value of another JSON kind is an error
    /// and is not converted.
    /// </summary>
    [Fact]
    public void WrongValueKindsFailToParse()
    {
        // Text where an integer belongs.
        Assert.ThrowsAny<JsonException>(() => WireJson.Parse<MOVEMENT_EVENT>("""{"_event":"on_move","data":{"sequance":"x"}}"""));
        // A number where text belongs; it is not turned into "5".
        Assert.ThrowsAny<JsonException>(() => WireJson.Parse<MOVEMENT_EVENT>("""{"_event":"on_move","data":{"player_id":5}}"""));
        // A vector is read only from an object with x, y and z, so an array of three numbers fails
        // even though its length fits.
        Assert.ThrowsAny<JsonException>(() => WireJson.Parse<MOVEMENT_EVENT>("""{"_event":"on_move","data":{"player_position":[1,2,3]}}"""));
    }
}
