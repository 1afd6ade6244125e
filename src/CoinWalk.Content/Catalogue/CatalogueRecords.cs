namespace CoinWalk.Content.Catalogue;

// Records of the catalogue. Field names are the JSON keys the host and the module exchange,
// letter for letter; keep their order.

/// <summary>One playable map as the host hands it to the module (map and sponsoring campaign).</summary>
public sealed class GameplayJSON
{
    public MapRecord map = new();
    public CampaignRecord campaign = new();
}

public sealed class MapRecord
{
    public string map_name = "";
    public int map_id;
    public string map_path = "";
}

public sealed class CampaignRecord
{
    public string campaign_name = "";
    public int campaign_id;
    public string Campaign_image_path = "";
}

/// <summary>A catalogue entry of a map: the host record plus what a map list shows.</summary>
public sealed class CatalogueMap
{
    public string theme = "";
    public string kind = "campaign";
    public string display_name = "";
    public string thumbnail = "";
    public long bundle_bytes;
    public GameplayJSON gameplay = new();
}

/// <summary>A treasure hunt: its map bundle and the clue list the host sends with it.</summary>
public sealed class CatalogueTreasureHunt
{
    public int id;
    public string name = "";
    public string map_name = "";
    public string map_path = "";
    public TreasureHuntRoot clues = new();
}

public sealed class TreasureHuntRoot
{
    public List<TreasureHutList> treasure_list = [];
}

public sealed class TreasureHutList
{
    public int id;
    public bool is_last;
    public string time = "";
    public bool is_current;
    public string location = "";
    public TreasureHuntImage image = new();
}

public sealed class TreasureHuntImage
{
    public int id;
    public string cdnPath = "";
}

/// <summary>The billboard ad list as the host sends it.</summary>
public sealed class BillboardAdsRoot
{
    public List<Ads_list> ads_list = [];
}

public sealed class Ads_list
{
    public int id;
    public string campaign_name = "";
    public string action_link = "";
    public List<MobisContent> mobis = [];
    public List<BillboardContent> billboard = [];
}

public sealed class MobisContent
{
    public int id;
    public int placement;
    public string type = "";
    public string path = "";
}

public sealed class BillboardContent
{
    public int id;
    public string type = "";
    public string path = "";
}

/// <summary>A timed race as the host starts it.</summary>
public sealed class TimedRaceJSON
{
    public string modelType = "Coin";
    public int reward;
}
