/*
 * Holds the texts that tell one socket message from another, as constants for senders and as the
 * list All for matching. WireJson.ReadEventName compares a message's "_event" with each entry of
 * All and returns the matching constant, or null when none fits. A new name therefore has to go
 * into both places, or its messages read as unknown.
 */
namespace CoinWalk.Module.Multiplayer;

/// <summary>
/// The event names of the socket protocol. Each constant is the text on the wire and equals its own name, except
/// <see cref="player_session_data_Async"/>.
/// </summary>
public static class RECIVED_EVENTS
{
    /// <summary>
    /// MoveReader fills the body of such a message but does not compare its "_event" with this
    /// name, so the check belongs before that read.
    /// </summary>
    public const string on_move = "on_move";
    public const string starting_position = "starting_position";
    /// <summary>
    /// The selfie manager sends this with the animation name "selfie", enabled when the pose starts
    /// and disabled when it ends.
    /// </summary>
    public const string on_animation_clicked = "on_animation_clicked";
    public const string player_info = "player_info";
    /// <summary>
    /// The spelling is part of the protocol: correcting the text would stop it matching what is
    /// sent.
    /// </summary>
    public const string test_mesage = "test_mesage";
    public const string on_destroy_player = "on_destroy_player";
    public const string panning = "panning";
    public const string change_avatar = "change_avatar";
    public const string send_local_player_data = "send_local_player_data";
    public const string catch_coin = "catch_coin";
    public const string view_billboard = "view_billboard";
    public const string solve_clue = "solve_clue";
    public const string clue_meter = "clue_meter";
    public const string on_connect = "on_connect";
    public const string on_reposition = "on_reposition";
    public const string on_close = "on_close";
    public const string ping = "ping";
    /// <summary>
    /// The text lacks the suffix of the constant's name, so logs and messages show
    /// "player_session_data". Matching compares whole texts, so the longer name below is not
    /// mistaken for this one.
    /// </summary>
    public const string player_session_data_Async = "player_session_data";
    public const string player_session_data_Sync = "player_session_data_Sync";
    public const string get_custom_user = "get_custom_user";
    public const string pong = "pong";
    public const string missing_player_data = "missing_player_data";
    public const string emoji = "emoji";
    public const string chat_event = "chat_event";
    public const string collectables_locations = "collectables_locations";
    public const string collectable_collision = "collectable_collision";
    public const string collectable_remove = "collectable_remove";
    public const string kill_room = "kill_room";
    public const string add_new_coin = "add_new_coin";

    /// <summary>Every name, for matching an inbound <c>_event</c> without allocating.</summary>
    public static readonly IReadOnlyList<string> All =
    [
        on_move, starting_position, on_animation_clicked, player_info, test_mesage, on_destroy_player, panning,
        change_avatar, send_local_player_data, catch_coin, view_billboard, solve_clue, clue_meter, on_connect,
        on_reposition, on_close, ping, player_session_data_Async, player_session_data_Sync, get_custom_user, pong,
        missing_player_data, emoji, chat_event, collectables_locations, collectable_collision, collectable_remove,
        kill_room, add_new_coin,
    ];
}
