using CoinWalk.Module.Platform;

namespace CoinWalk.Module.Multiplayer;

public sealed partial class WSClient
{
    // Only said: the socket's own close event is what reconnects.
    static void OnClose() => ModuleLog.Error(" Scocket closed from Server ***************************** on_close event");
}
