using CoinWalk.Server.Game;
using Microsoft.Extensions.Logging;

namespace CoinWalk.Server.Hosting;

public sealed class ServerHostOptions
{
    /// <summary>Addresses Kestrel listens on; port 0 picks a free port.</summary>
    public List<string> Urls { get; set; } = ["http://127.0.0.1:0"];

    /// <summary>Folder the content service serves (and whose catalogue feeds shared-coin rooms).</summary>
    public string? ContentFolder { get; set; }

    /// <summary>Where the signing key is kept when <see cref="GameServerOptions.SigningKey"/> is not set.</summary>
    public string? DataFolder { get; set; }

    /// <summary>Null: guest tokens are on exactly when every address is loopback.</summary>
    public bool? GuestTokens { get; set; }

    public GameServerOptions Game { get; set; } = new();

    /// <summary>
    /// How long a connection may take to send its request headers, and to start a request at all (after it opens
    /// or between requests); then it is closed.
    /// </summary>
    public TimeSpan RequestHeadersTimeout { get; set; } = TimeSpan.FromSeconds(10);

    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }

    /// <summary>
    /// A lone rooms' silo (no cluster settings) finishes starting after <see cref="ServerHost.StartAsync"/> has
    /// returned, and a join that comes sooner waits for it: the game and `coinwalk server` start as quickly as
    /// without it. Off: start returns once rooms can be joined. A node of a cluster always waits.
    /// </summary>
    public bool StartRoomsInBackground { get; set; }

    /// <summary>
    /// Whether Ctrl+C and SIGTERM stop this server (a server of its own process). A server inside the game leaves
    /// them to the game, which saves and then stops it: the host's own handler would take the signal and leave the
    /// game running.
    /// </summary>
    public bool HandlesProcessSignals { get; set; } = true;
}
