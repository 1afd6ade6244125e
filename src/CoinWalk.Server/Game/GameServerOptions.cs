namespace CoinWalk.Server.Game;

/// <summary>Settings of the game server. Bound from the "Game" configuration section.</summary>
public sealed class GameServerOptions
{
    /// <summary>Base64 of the HMAC key that signs and checks tokens (at least 32 bytes). Never logged.</summary>
    public string SigningKey { get; set; } = "";

    /// <summary>
    /// File holding the Base64 signing key, for nodes of a cluster that must all check the same tokens. Read, never
    /// made: a key made per node would refuse every token from the other nodes.
    /// </summary>
    public string SigningKeyFile { get; set; } = "";

    /// <summary>Where the rooms live: one grain silo in this process, or a cluster of nodes sharing Redis.</summary>
    public ClusterSettings Cluster { get; set; } = new();

    /// <summary>Lifetime of tokens issued by the guest endpoint.</summary>
    public TimeSpan GuestTokenLifetime { get; set; } = TimeSpan.FromDays(7);

    /// <summary>Serves POST /auth/guest. Off unless the host turns it on.</summary>
    public bool GuestTokens { get; set; }

    /// <summary>
    /// Guest tokens one address may take per minute (POST /auth/guest); more are refused with 429. 0 turns the
    /// limit off. Unset: 10 when the server is bound to any address that is not loopback, else off (embedded
    /// servers and load tests on loopback sign up thousands at once).
    /// </summary>
    public int? GuestTokensPerMinutePerAddress { get; set; }

    /// <summary>Lets `test=1` connections name themselves with user_id, user_name and avatar (no token check).</summary>
    public bool AllowTestIdentities { get; set; }

    /// <summary>Key for the admin endpoints (X-Admin-Key header). Empty turns the admin endpoints off.</summary>
    public string AdminKey { get; set; } = "";

    /// <summary>
    /// Serves /metrics to anyone, for a scraper on a private network. Off: /metrics needs the admin key
    /// (X-Admin-Key, or "Authorization: Bearer KEY"), and with no admin key it is not served at all.
    /// </summary>
    public bool OpenMetrics { get; set; }

    /// <summary>Largest message a client may send; a larger one closes that connection.</summary>
    public int MaxMessageBytes { get; set; } = 64 * 1024;

    /// <summary>Messages a connection may send per second on average; excess is dropped and counted.</summary>
    public double RateLimitPerSecond { get; set; } = 40;

    /// <summary>Messages a connection may send in one burst above the average.</summary>
    public int RateLimitBurst { get; set; } = 80;

    /// <summary>A connection that sends nothing (not even a ping) for this long is closed.</summary>
    public TimeSpan IdleTimeout { get; set; } = TimeSpan.FromSeconds(45);

    public int MaxPlayersPerRoom { get; set; } = 50;

    /// <summary>Frames queued for one receiver; past this the receiver is closed as a slow reader.</summary>
    public int MaxQueuedFramesPerConnection { get; set; } = 4096;

    /// <summary>Bytes queued for one receiver; past this it is closed (1008, "reads too slowly").</summary>
    public long MaxQueuedBytesPerConnection { get; set; } = 1024 * 1024;

    /// <summary>Bytes queued for all receivers together; once used up, a receiver that is behind is closed.</summary>
    public long MaxQueuedBytesTotal { get; set; } = 128L * 1024 * 1024;

    /// <summary>Horizontal distance at which an avatar touches a shared coin.</summary>
    public float CoinContactRadius { get; set; } = 1.2f;

    /// <summary>Coins a shared-coin room keeps on its map; it refills towards this count.</summary>
    public int CoinsPerRoom { get; set; } = 30;

    /// <summary>One coin comes back this often while a shared-coin room has fewer than <see cref="CoinsPerRoom"/>.</summary>
    public TimeSpan CoinRefillInterval { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>Area of the map where shared coins are placed (x/z rectangle at height <see cref="CoinHeight"/>).</summary>
    public float CoinAreaMinX { get; set; } = -30;
    public float CoinAreaMaxX { get; set; } = 30;
    public float CoinAreaMinZ { get; set; } = -30;
    public float CoinAreaMaxZ { get; set; } = 30;
    public float CoinHeight { get; set; } = 0.5f;

    /// <summary>Campaigns of shared-coin rooms when the content catalogue has none.</summary>
    public List<CampaignSetting> Campaigns { get; set; } = [];

    /// <summary>Folder of the content service; its catalogue.json supplies the shared-coin campaigns.</summary>
    public string? ContentFolder { get; set; }

    /// <summary>
    /// Address of the content service as players reach it, for the logo and coin model addresses of shared-coin
    /// campaigns. Empty: the first address the server is bound to (a wildcard host becomes 127.0.0.1).
    /// </summary>
    public string PublicBaseAddress { get; set; } = "";
}

/// <summary>Settings of the room grains ("Game:Cluster").</summary>
public sealed class ClusterSettings
{
    /// <summary>
    /// Redis connection ("127.0.0.1:6379"): the nodes find each other and the rooms' grains there. Empty: one silo
    /// in this process with localhost clustering, nothing else to run.
    /// </summary>
    public string Redis { get; set; } = "";

    /// <summary>Nodes with the same id form one cluster.</summary>
    public string ClusterId { get; set; } = "coinwalk";

    /// <summary>Port the silo speaks to other nodes on; 0 picks a free one.</summary>
    public int SiloPort { get; set; }

    /// <summary>Address the other nodes reach this node's silo at.</summary>
    public string AdvertisedAddress { get; set; } = "127.0.0.1";

    /// <summary>A room takes out the members of a node it has not heard from for this long (the node died).</summary>
    public TimeSpan NodeTimeout { get; set; } = TimeSpan.FromSeconds(6);

    /// <summary>
    /// Rooms as plain objects of this process, without the grain runtime (the engine before grains), kept as the
    /// baseline benchmarks compare against.
    /// </summary>
    public bool LocalRooms { get; set; }
}

public sealed class CampaignSetting
{
    public int Id { get; set; }
    public string Name { get; set; } = "";
    public string Logo { get; set; } = "";
    public string CoinModelAndroid { get; set; } = "";
    public string CoinModelIos { get; set; } = "";
}
