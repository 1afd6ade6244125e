using CoinWalk.Engine;

namespace CoinWalk.Module.HostLink;

/// <summary>Marks an avatar template with the avatar it shows.</summary>
public sealed class PlyerIDController : Component
{
    public Player_ID player_Name;
}
