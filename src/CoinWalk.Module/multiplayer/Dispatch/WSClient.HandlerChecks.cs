using System.Numerics;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Platform;

namespace CoinWalk.Module.Multiplayer;

// Checks and look-ups that more than one handler uses.
public sealed partial class WSClient
{
    // An announcement without a player id would make an avatar nobody can move or remove.
    static bool NoPlayerId(string id, string eventName)
    {
        if (id.Length > 0) return false;
        ModuleLog.Error("ProcessParseRecivedData " + eventName + " without a player_id ignored");
        return true;
    }

    static AvilablePositionsForPlayers? Places(EventManager hub) => AvilablePositionsForPlayers.Current;

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    static bool IsUsable(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && q.LengthSquared() > 1e-8f;
}
