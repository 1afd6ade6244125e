/*
 * Holds MoveReader, which reads on_move bytes directly, to the results of the general WireJson
 * parser. Valid messages must give the same record from both, and malformed ones must fail in
 * both. The reader also reuses records passed to Return and shares repeated strings, so the tests
 * check that a refilled record carries nothing over and that equal texts come back as one object.
 */
using System.Text;
using CoinWalk.Module.Multiplayer;

namespace CoinWalk.Module.Tests.Multiplayer;

public sealed class MoveReaderTests
{
    [Theory]
    [InlineData("""{"_event":"on_move","data":{"sequance":4,"player_id":"p1","player_position":{"x":1.5,"y":0.0,"z":-2.0},"rotation_y":90.0,"animation_name":"run","playerSpeed":3.0,"isMoving":true,"isFalling":false,"isRunning":true}}""")]
    [InlineData("""{"data":{"isRunning":true,"player_id":"p\u00e9\u0041","extra":{"a":[1,2]},"player_position":{"z":3,"q":1}},"_event":"on_move","more":null}""")]
    [InlineData("""{"_event":"on_move","data":{"player_id":null,"animation_name":null}}""")]
    [InlineData("""{"_event":"on_move","data":null}""")]
    [InlineData("""{"_event":"on_move"}""")]
    [InlineData("""  {"_event":"on_move","data":{"player_id":"بوب","rotation_y":-1e-3}}  """)]
    public void TheHandReaderAgreesWithTheSerializer(string json)
    {
        var expected = WireJson.Parse<MOVEMENT_EVENT>(json);
        var reader = new MoveReader();
        var actual = reader.Read(Encoding.UTF8.GetBytes(json));
        // Comparing the serialized text covers the written fields without needing equality on the
        // record type.
        Assert.Equal(WireJson.Serialize(expected), WireJson.Serialize(actual));

        // a record handed back and filled again keeps nothing of the move it held
        reader.Return(reader.Read("""{"_event":"x","data":{"sequance":9,"player_id":"old","player_position":{"x":7,"y":7,"z":7},"rotation_y":7,"animation_name":"old","playerSpeed":7,"isMoving":true,"isFalling":true,"isRunning":true}}"""u8));
        // The returned record held non-default values throughout, such as 7, true and "old", so a
        // field the reader failed to reset would show in the text.
        Assert.Equal(WireJson.Serialize(expected), WireJson.Serialize(reader.Read(Encoding.UTF8.GetBytes(json))));
    }

    [Theory]
    [InlineData("""{"_event":"on_move","data":{"sequance":"4"}}""")]
    [InlineData("""{"_event":"on_move","data":{"player_id":5}}""")]
    [InlineData("""{"_event":"on_move","data":{"player_position":[1,2,3]}}""")]
    [InlineData("""{"_event":"on_move","data":{"isMoving":"yes"}}""")]
    [InlineData("""{"_event":"on_move","data":[]}""")]
    [InlineData("""{"_event":"on_move","data":{}} {}""")]
    [InlineData("""{"_event":"on_move","data":{""")]
    [InlineData("[]")]
    [InlineData("""{"_event":"on_move","data":{"player_id":"\ud800"}}""")]
    public void BadMessagesFailBothWays(string json)
    {
        Assert.ThrowsAny<Exception>(() => WireJson.Parse<MOVEMENT_EVENT>(json));
        // The reader's failure must be a JsonException or derived from it, while the general
        // parser may throw another type.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => new MoveReader().Read(Encoding.UTF8.GetBytes(json)));
    }

    [Theory]
    [InlineData("""{"_event":"on_move","data":{},"_event":"on_move"}""")]
    [InlineData("""{"_event":"on_move","\u005fevent":"kill_room","data":{}}""")]
    [InlineData("""{"\udc00":0,"_event":"on_move","data":{}}""")]
    public void ARepeatedEventKeyOrAnUnreadableKeyFailsTheMove(string json) =>
        Assert.Throws<System.Text.Json.JsonException>(() => new MoveReader().Read(Encoding.UTF8.GetBytes(json)));

    [Fact]
    public void RepeatedTextsAreShared()
    {
        var reader = new MoveReader();
        var a = reader.Read("""{"_event":"on_move","data":{"player_id":"g_1","animation_name":"run"}}"""u8);
        var b = reader.Read("""{"_event":"on_move","data":{"player_id":"g_1","animation_name":"run"}}"""u8);
        // Same compares references: the strings must be one object, not just equal text, across
        // two reads by one reader.
        Assert.Same(a.data.player_id, b.data.player_id);
        Assert.Same(a.data.animation_name, b.data.animation_name);
    }
}
