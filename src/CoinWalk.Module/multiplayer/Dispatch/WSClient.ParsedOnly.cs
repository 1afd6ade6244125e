namespace CoinWalk.Module.Multiplayer;

// catch_coin, view_billboard, solve_clue and clue_meter: known events this client has no use for. They are still
// read into their records, so a malformed one is logged like any other.
public sealed partial class WSClient
{
    static void ParseAndDiscard<T>(in InboundMessage m) where T : class => _ = m.Parse<T>();
}
