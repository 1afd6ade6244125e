using System.Text.Json;
using System.Text.Json.Nodes;

using CoinWalk.Content.Format.Records;

namespace CoinWalk.Content.Format.Catalogue;

/// <summary>
/// Collects the catalogue of a content folder: maps, treasure hunts, billboard ads, timed races and
/// further sections (wardrobe, avatars…) that other content parts add. Written as catalogue.json.
/// </summary>
public sealed class CatalogueBuilder
{
    public const string FileName = "catalogue.json";
    public const int FormatVersion = 1;

    static readonly JsonSerializerOptions json = new() { IncludeFields = true, WriteIndented = true };

    public List<CatalogueMap> Maps { get; } = [];
    public List<CatalogueTreasureHunt> TreasureHunts { get; } = [];
    public BillboardArAdsJSON BillboardAds { get; } = new();
    public List<TimedRaceJSON> TimedRaces { get; } = [];
    readonly JsonObject sections = [];

    /// <summary>Adds or replaces a section under its own key (for example "wardrobe").</summary>
    public void SetSection(string key, JsonNode value)
    {
        if (key is "format_version" or "maps" or "treasure_hunts" or "billboard_ads" or "timed_races")
            throw new ArgumentException($"'{key}' is a built-in section", nameof(key));
        sections[key] = value;
    }

    public JsonObject ToJson()
    {
        var root = new JsonObject
        {
            ["format_version"] = FormatVersion,
            ["maps"] = JsonSerializer.SerializeToNode(Maps, json),
            ["treasure_hunts"] = JsonSerializer.SerializeToNode(TreasureHunts, json),
            ["billboard_ads"] = JsonSerializer.SerializeToNode(BillboardAds, json),
            ["timed_races"] = JsonSerializer.SerializeToNode(TimedRaces, json),
        };
        foreach (var (key, value) in sections) root[key] = value?.DeepClone();
        return root;
    }

    public byte[] ToBytes() => JsonSerializer.SerializeToUtf8Bytes(ToJson(), json);

    public static JsonSerializerOptions JsonOptions => json;
}
