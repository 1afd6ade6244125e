/*
 * Holds plain data classes for guest sign-up, room summaries, the kill-room answer and health, and
 * registers them, together with the token types, in a source-generated JSON context. The classes
 * carry their data in public fields, which System.Text.Json skips by default, so IncludeFields is
 * what makes them appear in the JSON.
 */
using System.Text.Json.Serialization;

namespace CoinWalk.Server.Game;

[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(TokenHeader))]
[JsonSerializable(typeof(TokenPayload))]
[JsonSerializable(typeof(GuestRequest))]
[JsonSerializable(typeof(GuestResponse))]
[JsonSerializable(typeof(RoomSummary))]
[JsonSerializable(typeof(List<RoomSummary>))]
[JsonSerializable(typeof(KillRoomResponse))]
[JsonSerializable(typeof(HealthResponse))]
internal sealed partial class GameJson : JsonSerializerContext;

internal sealed class GuestRequest
{
    /// <summary>
    /// Stays null when the request leaves it out.
    /// </summary>
    public string? name;
    public string? avatar;
}

internal sealed class GuestResponse
{
    public string token = "";
    public string user_id = "";
    public string user_name = "";
    public string avatar = "";
}

public sealed class RoomSummary
{
    public string instance = "";
    public string room = "";
    public string map = "";
    public string campaign = "";
    public bool shared_coins;
    public int players;
    public int coins;
}

internal sealed class KillRoomResponse
{
    public bool killed;
    public int players;
}

internal sealed class HealthResponse
{
    public string status = "ok";
    public int rooms;
    public int connections;
}
