namespace CoinWalk.Module.HostLink;

/// <summary>
/// Build settings of the host link (section "HostLink" of appsettings.json). Addresses, tokens, keys and IVs
/// live here and never in code.
/// </summary>
public sealed class HostLinkSettings
{
    public string VersionNumber { get; set; } = "3.2";
    public bool IsTestingMode { get; set; }
    public bool EnableLogging { get; set; } = true;
    public Mode Mode { get; set; } = Mode.Offline;
    public Server UsedServer { get; set; } = Server.Dev;
    public Player_ID PlayerName { get; set; } = Player_ID.Zibo;
    public bool ShowVersionText { get; set; } = true;
    public bool IsEgyptMapActive { get; set; }
    public bool StopInstantiatingCoins { get; set; }

    /// <summary>Base WebSocket address of each environment (scheme, host, port), keyed by <see cref="Server"/> name.</summary>
    public ServerAddresses Servers { get; set; } = new();

    /// <summary>Test tokens of testing mode: one for the dev realtime environment, one for the others.</summary>
    public string TestTokenDev { get; set; } = "";
    public string TestToken { get; set; } = "";

    public EncryptionSettings Encryption { get; set; } = new();

    /// <summary>The two test image addresses that testing mode's <c>SetBotWebPage</c> cycles through.</summary>
    public List<string> TestUrls { get; set; } = [];
}

public sealed class ServerAddresses
{
    public string Dev { get; set; } = "";
    public string QC { get; set; } = "";
    public string Live { get; set; } = "";
    public string LiveReplica { get; set; } = "";
    public string Staging { get; set; } = "";
    public string VashDV { get; set; } = "";
    public string TestingNewServer { get; set; } = "";

    /// <summary>Complete test addresses of testing mode that already carry their own token and room values.</summary>
    public string LiveTestAddress { get; set; } = "";
    public string LiveReplicaTestAddress { get; set; } = "";
}

public sealed class EncryptionSettings
{
    /// <summary>CBC key: 32 ASCII characters.</summary>
    public string Key { get; set; } = "";
    /// <summary>CBC initialisation vector: 16 ASCII digits.</summary>
    public string Iv { get; set; } = "";
    /// <summary>Key of the ECB decryption: 32 characters.</summary>
    public string EcbKey { get; set; } = "";
    public string NameToEncrypt { get; set; } = "";
    public string NameToDecrypt { get; set; } = "";
}
