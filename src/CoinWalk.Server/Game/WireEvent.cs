/*
 * Turns event names from clients into a byte-sized enum and tells which events are relayed and
 * which must carry the sender's id. The enum member names are the wire names: Parse compares
 * incoming bytes with a table built once from them, so renaming a member changes the protocol.
 */
namespace CoinWalk.Server.Game;

/// <summary>Client-to-server event names the server tells apart.</summary>
[GenerateSerializer]
public enum WireEvent : byte
{
    Unknown,
    on_move,
    on_animation_clicked,
    player_info,
    test_mesage,
    on_destroy_player,
    change_avatar,
    send_local_player_data,
    catch_coin,
    view_billboard,
    solve_clue,
    clue_meter,
    on_reposition,
    ping,
    player_session_data,
    emoji,
    chat_event,
}

public static class WireEvents
{
    /// <summary>
    /// Holds only while chat_event is the last member and values run from 0 without gaps, now 17.
    /// Parse would not find a member added after it.
    /// </summary>
    public const int Count = (int)WireEvent.chat_event + 1;

    static readonly byte[][] names = BuildNames();

    static byte[][] BuildNames()
    {
        var names = new byte[Count][];
        for (var i = 0; i < Count; i++)
            names[i] = System.Text.Encoding.ASCII.GetBytes(((WireEvent)i).ToString());
        return names;
    }

    public static string Name(WireEvent e) => e.ToString();

    public static WireEvent Parse(ReadOnlySpan<byte> name)
    {
        // Index 0 is skipped because Unknown is the fallback anyway. Matching is exact, so "Ping"
        // is Unknown.
        for (var i = 1; i < names.Length; i++)
            if (name.SequenceEqual(names[i])) return (WireEvent)i;
        return WireEvent.Unknown;
    }

    /// <summary>Events that go on to the other players of the room.</summary>
    public static bool IsRelayed(WireEvent e) => e switch
    {
        WireEvent.player_info or WireEvent.player_session_data or WireEvent.send_local_player_data
            or WireEvent.on_move or WireEvent.on_animation_clicked or WireEvent.change_avatar or WireEvent.emoji
            or WireEvent.test_mesage or WireEvent.chat_event or WireEvent.on_reposition
            or WireEvent.on_destroy_player => true,
        _ => false,
    };

    /// <summary>Relayed events whose data.player_id must be the sender's own id.</summary>
    public static bool CarriesPlayerId(WireEvent e) => IsRelayed(e) && e is not (WireEvent.test_mesage or WireEvent.chat_event);
}
