namespace CoinWalk.Module.Shared;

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

    /// <summary>Testing mode: the maps it may play (the first active one is played) and its other inputs.</summary>
    public List<TestMapSettings> TestMaps { get; set; } = [];
    public bool GoToTreasureHuntAR { get; set; }
    public bool GoToTreasureHuntScene { get; set; }
    public string AdsListJSON { get; set; } = "";
    public string TimedRaceJson { get; set; } = "";
    public string TestChatP1 { get; set; } = "";
    public string TestChatP2 { get; set; } = "";
}

/// <summary>A test map of testing mode, as settings.</summary>
public sealed class TestMapSettings
{
    public Maps SelectedMap { get; set; }
    public bool IsActive { get; set; }
    public bool IsTreasureHuntMap { get; set; }
    public string Url { get; set; } = "";
    public string CampainInfoJson { get; set; } = "";
    public string TreasurehuntMapID { get; set; } = "1";

    public SelectedMapAssetBundle ToEntry() => new()
    {
        selectedMap = SelectedMap,
        isActive = IsActive,
        isTreasureHuntMap = IsTreasureHuntMap,
        url = Url,
        campainInfo_json = CampainInfoJson,
        TreasurehuntMapID = TreasurehuntMapID,
    };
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
