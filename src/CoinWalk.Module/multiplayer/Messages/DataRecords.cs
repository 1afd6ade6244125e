/*
 * Holds the payloads that handlers read from inbound messages and that senders fill before
 * serializing. The members are public fields, which System.Text.Json leaves out unless it is set
 * to include them, so the names here are the wire keys and keep their spelling. Texts start as
 * empty, so a key that is absent does not leave a null behind.
 */
using System.Numerics;
using System.Text.Json.Serialization;

namespace CoinWalk.Module.Multiplayer;

// The data records of the socket messages. Field order is key order on the wire: never reorder.

public sealed class MOVEMENT_DATA
{
    public int sequance;
    /// <summary>
    /// OnMove finds the avatar by this id; with no live avatar for it the record goes straight back
    /// to the reader for reuse.
    /// </summary>
    public string player_id = "";
    public Vector3 player_position;
    public float rotation_y;
    public string animation_name = "";
    public float playerSpeed;
    public bool isMoving;
    public bool isFalling;
    public bool isRunning;
}

public sealed class PERSONAL_INFO_DATA
{
    public string player_id = "";
    public string player_name = "";
    public string animation_name = "";
    public string avatar_name = "";
    /// <summary>
    /// Only -1 means no place. Left unset it is 0, which OnPlayerInfo treats as a real place.
    /// </summary>
    public int resirved_position_index;
    public Vector3 instantiated_position;
    public Vector3 instantiated_Rotation;
}

public sealed class BUFFERED_PLAYER_INFO_DATA
{
    public string player_id = "";
    public string player_name = "";
    public string avatar_name = "";
    public Vector3 resirvedPosition;
    public Vector3 rotation;
    /// <summary>
    /// Same rule as above: -1 for no place, and 0 is a valid index, so a sender without a place
    /// must write -1.
    /// </summary>
    public int resirvedPositionIndex;
    /// <summary>
    /// Read only together with a real index: true takes the place, false frees it.
    /// </summary>
    public bool resirvePlace;
}

public sealed class SEND_LOCAL_INFO_DATA
{
    public string player_id = "";
    public string player_name = "";
    public string animation_name = "";
    public string avatar_name = "";
    public Vector3 instantiated_position;
    public Vector3 instantiated_Rotation;
}

public sealed class STARTING_POSITION_DATA
{
    public string player_id = "";
    public Vector3 player_position;
    /// <summary>
    /// Starts as identity because the default quaternion is all zeros, which is no rotation.
    /// </summary>
    public Quaternion player_rotation = Quaternion.Identity;
}

public sealed class PANNING__DATA
{
    public string player_id = "";
    public Quaternion player_rotation = Quaternion.Identity;
}

public sealed class CHANGE_AVATAR_Data
{
    public string player_id = "";
    public string avatar_name = "";
    /// <summary>The items the avatar wears; clients that do not know the key ignore it, and without it the avatar wears its own clothes.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public List<CoinWalk.Content.Format.Records.Option>? outfit;
}

public sealed class ANIMATION_DATA
{
    public string player_id = "";
    public string animation_name = "";
    public bool isEnabled;
}

public sealed class REPOSITION_DATA
{
    public string player_id = "";
    public Vector3 newPosition;
    /// <summary>
    /// When true, OnReposition ignores the message.
    /// </summary>
    public bool withAnimation;
}

public sealed class DESTROY_PLAYER_DATA
{
    public string player_id = "";
}

public sealed class MISSING_PLAYER_DATA
{
    public string player_id = "";
}

public sealed class SEND_EMOJI_DATA
{
    public string player_id = "";
    public string emoji_url = "";
}

public sealed class TEST_PING_DATA
{
    public string ping = "";
    /// <summary>
    /// The sender's clock in milliseconds, expected back in the pong, where OnPong subtracts it
    /// from the clock of that moment: sent at 1000 and read at 1045 gives 45 ms.
    /// </summary>
    public float date_time;
}

public sealed class ON_CONNECT_DATA
{
    public string user_id = "";
    public string user_name = "";
    public string avatar = "";
}

/// <summary>
/// Serves both a touched coin and a coin to remove; the removal reads only the index.
/// </summary>
public sealed class COLLECTABLE_COLLISION_DATA
{
    /// <summary>
    /// The coin's key in the placed coins and in the room's list, not a position in that list.
    /// </summary>
    public int index;
    public int camp_id;
    public string camp_name = "";
    public string camp_logo = "";
    public Vector3 position;
}

/// <summary>
/// Has no fields, like the three records below: the events are parsed for their form alone.
/// </summary>
public sealed class CATCH_COIN_DATA;

public sealed class VIEW_BILLBOARD_DATA;

public sealed class SOLVE_CLUE_DATA;

public sealed class CLUE_METER_DATA;

// What the host gets of a shared coin the avatar caught (JSON by the same rules as the socket messages).

public sealed class Campaign_Egypt_Catch
{
    public int camp_id;
    public string camp_name = "";
    public string camp_logo = "";
}

/// <summary>
/// Sent to the host in place of opening the AR scene when the camera permission is missing, so it
/// carries the catch along.
/// </summary>
public sealed class RequestCameraPermitionWithCatchInfo
{
    public int camp_id;
    public string camp_name = "";
    public string camp_logo = "";
    /// <summary>
    /// OnCollectableCollision writes "coin" here.
    /// </summary>
    public string type = "";
}
