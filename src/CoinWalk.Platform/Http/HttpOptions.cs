namespace CoinWalk.Platform.Http;

/// <summary>Bounds of the desktop HTTP client.</summary>
public sealed record HttpOptions
{
    /// <summary>Largest body accepted; a longer one fails instead of filling memory.</summary>
    public long MaxBodyBytes { get; init; } = 512L * 1024 * 1024;
    /// <summary>How often a dropped body is continued with a range request before the request fails.</summary>
    public int MaxResumes { get; init; } = 3;
    /// <summary>Time to connect and get the response headers.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(30);
    /// <summary>Real time without a single byte after which a body read gives up (callers may give up sooner).</summary>
    public TimeSpan ReadInactivityTimeout { get; init; } = TimeSpan.FromSeconds(120);
}
