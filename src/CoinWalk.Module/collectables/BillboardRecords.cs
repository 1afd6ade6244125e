using System.Text.Json.Serialization;
using CoinWalk.Engine.Rendering;
using CoinWalk.Module.Platform;

namespace CoinWalk.Module.Collectables;

#pragma warning disable IDE1006 // the field names are the JSON keys the host reads

/// <summary>The billboard click and view report to the host; the keys go out in this order.</summary>
public sealed class BillboardCustomJSON
{
    public int ads_id;
    public int type_id;
    public string type = "";
    public string content = "";
}

/// <summary>One campaign content flattened for the map's billboards.</summary>
public sealed class AdsContentJSON
{
    public int AdsMainId;
    public int id;
    public string type = "";
    public string path = "";
    [JsonIgnore] public Texture2D? texture;
}

/// <summary>A campaign header.</summary>
public sealed class BillboardObjAdsRootData
{
    public int id;
    public string campaign_name = "";
    public string action_link = "";
}

/// <summary>The kinds of billboard a map carries (scene configuration; no behaviour depends on it).</summary>
public enum BillboardType
{
    StreetBillboard = 0,
    FloorBillboard48_Sheet = 1,
    FloorBillboard96_Sheet = 2,
    WallBillboardLandscape32_Sheet = 3,
    WallBillboardLandscape48_Sheet = 4,
    WallBillboardLandscape96_Sheet = 5,
    WallBillboardPortrait32_Sheet = 6,
    WallBillboardPortrait48_Sheet = 7,
    WallBillboardPortrait96_Sheet = 8,
}

[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(BillboardCustomJSON))]
internal sealed partial class BillboardJsonContext : JsonSerializerContext;

public static class BillboardJson
{
    static readonly BillboardJsonContext context = new(ModuleJson.CreateOptions());

    /// <summary>The report as the host reads it; a missing text goes out as an empty one.</summary>
    public static string Report(int adsId, int typeId, string type, string? content) =>
        System.Text.Json.JsonSerializer.Serialize(new BillboardCustomJSON { ads_id = adsId, type_id = typeId, type = type, content = content ?? "" },
            context.BillboardCustomJSON);
}
