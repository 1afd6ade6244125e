/*
 * Gives each message its typed outer shape, so a handler parses the text once more into the
 * envelope it expects and works on its data. The data fields start with an empty record, which
 * covers a message without that key. An explicit null in the JSON still overwrites it, which is
 * why many handlers add their own fallback after parsing.
 */
using CoinWalk.Module.Collectables;

namespace CoinWalk.Module.Multiplayer;

// The envelopes: the event name and the event's record, in that order.

/// <summary>The first read of every inbound message: only the event name.</summary>
public sealed class SWITCH_EVENT
{
    public string _event = "";
}

/// <summary>
/// Reused between moves: OnMove passes it to the avatar's controller or returns it to the reader,
/// so nobody may hold on to it after RecycleMove.
/// </summary>
public sealed class MOVEMENT_EVENT
{
    public string _event = "";
    public MOVEMENT_DATA data = new();
}

/// <summary>
/// Comes from the wire as player_info and is also built locally by OnPlayerSessionDataAsync, so
/// both end in the same CreatePlayer call.
/// </summary>
public sealed class PERSONAL_INFO_EVENT
{
    public string _event = "";
    public PERSONAL_INFO_DATA data = new();
}

/// <summary>
/// Shared by the Async and Sync forms of player_session_data, and sent by OnConnect to announce
/// this client.
/// </summary>
public sealed class BUFFERED_PLAYER_INFO_EVENT
{
    public string _event = "";
    public BUFFERED_PLAYER_INFO_DATA data = new();
}

/// <summary>
/// Carries no place index, unlike player_info, so the answer of a player already in the room books
/// nothing.
/// </summary>
public sealed class SEND_LOCAL_INFO_EVENT
{
    public string _event = "";
    public SEND_LOCAL_INFO_DATA data = new();
}

public sealed class STARTING_POSITION_EVENT
{
    public string _event = "";
    public STARTING_POSITION_DATA data = new();
}

public sealed class PANNING_EVENT
{
    public string _event = "";
    public PANNING__DATA data = new();
}

public sealed class CHANGE_AVATAR_EVENT
{
    public string _event = "";
    public CHANGE_AVATAR_Data data = new();
}

public sealed class ANIMATION_EVENT
{
    public string _event = "";
    public ANIMATION_DATA data = new();
}

public sealed class REPOSITION_EVENT
{
    public string _event = "";
    public REPOSITION_DATA data = new();
}

public sealed class DESTROY_PLAYER_EVENT
{
    public string _event = "";
    public DESTROY_PLAYER_DATA data = new();
}

public sealed class MISSING_PLAYER_EVENT
{
    public string _event = "";
    public MISSING_PLAYER_DATA data = new();
}

public sealed class SEND_EMOJI_EVENT
{
    public string _event = "";
    public SEND_EMOJI_DATA data = new();
}

/// <summary>
/// Used in both directions: the join's ping goes out in it and the pong is read back into it.
/// </summary>
public sealed class TEST_PING_EVENT
{
    public string _event = "";
    public TEST_PING_DATA data = new();
}

public sealed class ON_CONNECT_EVENT
{
    public string _event = "";
    public ON_CONNECT_DATA data = new();
}

public sealed class COLLECTABLE_POSITIONS_EVENT
{
    public string _event = "";
    /// <summary>
    /// Kept as the client's collectables_data after parsing; the download routines write logos and
    /// models into its campaigns.
    /// </summary>
    public COLLECTABLE_POSITIONS_DATA data = new();
}

/// <summary>
/// Read for a touch and for a removal alike; the handler, not the record, tells them apart.
/// </summary>
public sealed class COLLECTABLE_COLLISION_EVENT
{
    public string _event = "";
    public COLLECTABLE_COLLISION_DATA data = new();
}

/// <summary>
/// This and the three envelopes below feed no game logic; parsing them only brings malformed
/// messages to light.
/// </summary>
public sealed class CATCH_COIN_EVENT
{
    public string _event = "";
    public CATCH_COIN_DATA data = new();
}

public sealed class VIEW_BILLBOARD_EVENT
{
    public string _event = "";
    public VIEW_BILLBOARD_DATA data = new();
}

public sealed class SOLVE_CLUE_EVENT
{
    public string _event = "";
    public SOLVE_CLUE_DATA data = new();
}

public sealed class CLUE_METER_EVENT
{
    public string _event = "";
    public CLUE_METER_DATA data = new();
}

/// <summary>In-game chat: its fields sit beside <c>_event</c>, there is no <c>data</c>.</summary>
public sealed class CHAT_MESSAGES_GAME
{
    public string _event = "";
    public string PlayerName = "";
    public string PlayerID = "";
    public string message = "";
}

/// <summary>The host's chat message, an opaque text passed through in <c>data</c>.</summary>
public sealed class CHAT_MESSAGES_NATIVE
{
    public string _event = "";
    public string data = "";
}
