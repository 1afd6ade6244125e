namespace CoinWalk.Server.Game;

/// <summary>
/// A room is one (instance name, room id, map id, campaign id); rooms reached through "/eg" share server-owned
/// coins and are kept apart from plain rooms with the same ids.
/// </summary>
public readonly record struct RoomKey(string Instance, string Room, string Map, string Campaign, bool SharedCoins)
{
    public override string ToString() => $"{(SharedCoins ? "eg:" : "")}{Instance}/{Room}/m{Map}/c{Campaign}";
}
