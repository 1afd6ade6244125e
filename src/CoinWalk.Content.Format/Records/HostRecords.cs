using System.Text.Json.Serialization;

namespace CoinWalk.Content.Format.Records;

// Records the host hands to the module, as the catalogue also stores them. Field names are the JSON keys,
// letter for letter, in this order; a missing key keeps the field's default.

/// <summary>Map and campaign of the map commands.</summary>
public sealed class GameplayJSON
{
    public GameplayMap map = new();
    public GameplayCampaign campaign = new();
}

public sealed class GameplayMap
{
    public string map_name = "";
    public int map_id;
    public string map_path = "";
}

public sealed class GameplayCampaign
{
    public string campaign_name = "";
    public int campaign_id;
    public string Campaign_image_path = "";
}

/// <summary>The timed race object (<c>TimedRaceAR_OpenScene</c>, <c>TimedRaceAR_SetObject</c>).</summary>
public sealed class TimedRaceJSON
{
    public string modelType = "";
    /// <summary>0 (or absent) means 10; the commands apply that, not the record.</summary>
    public int reward;
}

/// <summary>The billboard ad list from the host (<c>BillboardAds_onAdsRecivedEvent</c>).</summary>
public sealed class BillboardArAdsJSON
{
    public List<Ads_list> ads_list = [];
}

public sealed class Ads_list
{
    public int id;
    public string campaign_name = "";
    public string action_link = "";
    public List<mobis> mobis = [];
    public List<billboard> billboard = [];
}

#pragma warning disable IDE1006, CS8981 // record names as the host's JSON has them
public sealed class mobis
{
    public int id;
    public int placement;
    public string type = "";
    public string path = "";
    /// <summary>The downloaded picture (run time only; the module keeps its engine texture here).</summary>
    [JsonIgnore] public object? texture;
}

public sealed class billboard
{
    public int id;
    public string type = "";
    public string path = "";
    /// <summary>The downloaded picture (run time only; the module keeps its engine texture here).</summary>
    [JsonIgnore] public object? texture;
}
#pragma warning restore IDE1006, CS8981
