namespace CoinWalk.Tools.LoadTest;

public sealed class LoadOptions
{
    /// <summary>ws://HOST:PORT or http://HOST:PORT of the server.</summary>
    public string Server { get; set; } = "ws://127.0.0.1:8090";
    public int Rooms { get; set; } = 10;
    public int Players { get; set; } = 100;
    /// <summary>Moves per second of each bot.</summary>
    public double Rate { get; set; } = 10;
    /// <summary>Length of the measured window.</summary>
    public double Seconds { get; set; } = 30;
    public double WarmupSeconds { get; set; } = 3;
    /// <summary>Join shared-coin rooms ("/eg").</summary>
    public bool SharedCoins { get; set; }
    /// <summary>The server is a bare relay: no guest tokens and no on_connect.</summary>
    public bool Raw { get; set; }
    /// <summary>Server processes on this machine (every node of a cluster), for their CPU time and memory added up.</summary>
    public int[] ServerPids { get; set; } = [];
    public string? JsonReport { get; set; }
    public bool Quiet { get; set; }
    public string Label { get; set; } = "server";
    /// <summary>The server's admin key, for reading its /metrics; empty skips the server's allocation figures.</summary>
    public string AdminKey { get; set; } = "";
}
