using CoinWalk.Engine;

using CoinWalk.Module.Platform;

namespace CoinWalk.Module.Shared;

/// <summary>Marks an avatar template with the avatar it shows.</summary>
[HostSide]
public sealed class PlyerIDController : Component
{
    public Player_ID player_Name;
}
