using System.Text.Json.Serialization;
using CoinWalk.Engine.Rendering;

namespace CoinWalk.Module.Shared;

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
    /// <summary>The downloaded picture (run time only).</summary>
    [JsonIgnore] public Texture2D? texture;
}

public sealed class billboard
{
    public int id;
    public string type = "";
    public string path = "";
    /// <summary>The downloaded picture (run time only).</summary>
    [JsonIgnore] public Texture2D? texture;
}
#pragma warning restore IDE1006, CS8981
