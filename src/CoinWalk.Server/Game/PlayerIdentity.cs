using System.Text;

namespace CoinWalk.Server.Game;

/// <summary>Who a connection is, as the server vouches for it.</summary>
public sealed class PlayerIdentity
{
    public PlayerIdentity(string userId, string userName, string avatar)
    {
        UserId = userId;
        UserName = userName;
        Avatar = avatar;
        UserIdUtf8 = Encoding.UTF8.GetBytes(userId);
    }

    public string UserId { get; }
    public string UserName { get; }
    public string Avatar { get; }

    /// <summary>The id as UTF-8, compared against every player_id the connection sends.</summary>
    public byte[] UserIdUtf8 { get; }
}
