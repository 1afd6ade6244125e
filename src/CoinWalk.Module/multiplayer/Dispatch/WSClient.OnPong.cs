namespace CoinWalk.Module.Multiplayer;

public sealed partial class WSClient
{
    void OnPong(in InboundMessage m)
    {
        var pong = m.Parse<TEST_PING_EVENT>().data ?? new();
        // Any pong on this connection was sent after the join's messages, which are handled by now.
        if (joinPongPending)
        {
            joinPongPending = false;
            m.Hub.ReassignLocalPlayer();
        }
        var roundTrip = ClockMilliseconds() - pong.date_time;
        if (float.IsFinite(roundTrip) && Math.Abs(roundTrip) < int.MaxValue) m.Hub.PingText = ((int)roundTrip) + " ms";
    }
}
