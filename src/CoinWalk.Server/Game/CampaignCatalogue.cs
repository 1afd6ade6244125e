/*
 * Answers which campaigns a room offers and where the coins of its map may lie. Both For and
 * CoinPlaces first call Catalogue, which compares the file's write time with loadedStamp and, on a
 * change, has Collect rebuild the campaign list and the map paths. CoinPlaces then reads a map's
 * bundle on first demand and keeps the result until the catalogue changes. The gate lock guards
 * the loaded data, and campaign addresses are made absolute only when For hands them out.
 */
using System.Numerics;
using System.Text.Json;
using CoinWalk.Content.Format.Bundles;
using CoinWalk.Content.Format.Catalogue;
using CoinWalk.Content.Format.Maps;

namespace CoinWalk.Server.Game;

/// <summary>
/// Where shared-coin rooms get their campaigns: the map records of the content catalogue (catalogue.json in the
/// content folder) when it has any, else the configured campaigns, else one plain campaign named after the room.
/// The catalogue is read again when the file changes.
/// </summary>
public sealed class CampaignCatalogue
{
    readonly GameServerOptions options;
    readonly ILogger logger;
    readonly object gate = new();
    /// <summary>
    /// Write time of the catalogue last looked at; the default value stands for no file, so a
    /// missing catalogue at the start counts as already loaded.
    /// </summary>
    DateTime loadedStamp;
    List<(string MapId, CoinCampaign Campaign)> fromCatalogue = [];
    Dictionary<string, string> mapPaths = [];
    /// <summary>
    /// An empty list here means that the map was looked up and gave no places.
    /// </summary>
    readonly Dictionary<string, IReadOnlyList<Vector3>> placesByMap = [];

    public CampaignCatalogue(GameServerOptions options, ILogger logger)
    {
        this.options = options;
        this.logger = logger;
    }

    string? CataloguePath => string.IsNullOrEmpty(options.ContentFolder) ? null : Path.Combine(options.ContentFolder, "catalogue.json");

    public IReadOnlyList<CoinCampaign> For(RoomKey key)
    {
        var catalogue = Catalogue();
        if (catalogue.Count > 0)
        {
            // Several records may carry the same campaign, so the first for each id is kept. A map
            // without a record of its own gets the campaigns of all maps.
            var forMap = catalogue.Where(e => e.MapId == key.Map).Select(e => e.Campaign).DistinctBy(c => c.Id).ToList();
            if (forMap.Count == 0) forMap = catalogue.Select(e => e.Campaign).DistinctBy(c => c.Id).ToList();
            return forMap.Select(Resolve).ToList();
        }
        if (options.Campaigns.Count > 0)
            return options.Campaigns.Select(c => new CoinCampaign(c.Id, c.Name, c.Logo, c.CoinModelAndroid, c.CoinModelIos)).ToList();
        // A campaign key that is not a number leaves id at 0 and gives "Campaign 0"; "12" gives
        // "Campaign 12".
        _ = int.TryParse(key.Campaign, out var id);
        return [new CoinCampaign(id, "Campaign " + id, "", "", "")];
    }

    List<(string MapId, CoinCampaign Campaign)> Catalogue()
    {
        var path = CataloguePath;
        if (path is null) return [];
        lock (gate)
        {
            DateTime stamp;
            try { stamp = File.Exists(path) ? File.GetLastWriteTimeUtc(path) : default; }
            catch (IOException) { return fromCatalogue; }
            if (stamp == loadedStamp) return fromCatalogue;
            // Stored before parsing, so an unreadable file is logged once and not parsed again
            // until its write time changes. Until then the list is empty and For uses its
            // fallbacks.
            loadedStamp = stamp;
            // A new list replaces the old one instead of clearing it, because For goes through the
            // returned list after gate is released.
            fromCatalogue = [];
            mapPaths = [];
            placesByMap.Clear();
            if (stamp == default) return fromCatalogue;
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
                Collect(doc.RootElement, fromCatalogue, mapPaths, depth: 0);
                GameLog.CampaignsLoaded(logger, fromCatalogue.Count, path);
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                GameLog.CatalogueUnreadable(logger, path, e.Message);
            }
            return fromCatalogue;
        }
    }

    /// <summary>Finds every map record (an object with "map" and "campaign" objects) wherever the catalogue keeps them.</summary>
    static void Collect(JsonElement e, List<(string, CoinCampaign)> into, Dictionary<string, string> paths, int depth)
    {
        // The root has depth 0 and nesting down to depth 8 is searched; the limit bounds the
        // recursion.
        if (depth > 8) return;
        if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in e.EnumerateArray()) Collect(item, into, paths, depth + 1);
            return;
        }
        if (e.ValueKind != JsonValueKind.Object) return;
        if (e.TryGetProperty("map", out var map) && map.ValueKind == JsonValueKind.Object
            && e.TryGetProperty("campaign", out var camp) && camp.ValueKind == JsonValueKind.Object)
        {
            // ToString accepts both forms of the id: the number 7 and the string "7" both give
            // "7".
            var mapId = map.TryGetProperty("map_id", out var m) ? m.ToString() : "";
            var mapPath = Text(map, "map_path");
            // The first path found for a map wins, and it is kept even when the campaign has no
            // usable id.
            if (mapPath.Length > 0) paths.TryAdd(mapId, mapPath);
            if (camp.TryGetProperty("campaign_id", out var idElement) && idElement.TryGetInt32(out var id))
            {
                var logo = Text(camp, "coin_logo");
                if (logo.Length == 0) logo = Text(camp, "Campaign_image_path");
                into.Add((mapId, new CoinCampaign(id, Text(camp, "campaign_name"), logo,
                    Text(camp, "collectable_android"), Text(camp, "collectable_ios"))));
            }
            // A map record is not searched any deeper; other objects are searched through all
            // their properties.
            return;
        }
        foreach (var p in e.EnumerateObject()) Collect(p.Value, into, paths, depth + 1);
    }

    /// <summary>
    /// The sidewalk coin places of the room's map, read from its bundle in the content folder; null when the map
    /// or its bundle is not there (coins then go into the configured area).
    /// </summary>
    public IReadOnlyList<Vector3>? CoinPlaces(RoomKey key)
    {
        // Called for its side effect: it reloads a changed catalogue and clears places that came
        // from the old one.
        Catalogue();
        var root = options.ContentFolder;
        lock (gate)
        {
            if (placesByMap.TryGetValue(key.Map, out var known)) return known.Count > 0 ? known : null;
            // Returns without storing anything. An address that does not start with the token does
            // not point into the content folder, so there is no file to open.
            if (root is null || !mapPaths.TryGetValue(key.Map, out var address) || !address.StartsWith(CatalogueAddresses.Token, StringComparison.Ordinal))
                return null;
            var places = new List<Vector3>();
            var fullRoot = Path.GetFullPath(root) + Path.DirectorySeparatorChar;
            // Unescaping comes before GetFullPath, so an escaped ".." is folded as well before the
            // prefix check below sees the path.
            var file = Path.GetFullPath(Path.Combine(fullRoot, Uri.UnescapeDataString(address[CatalogueAddresses.Token.Length..])));
            if (file.StartsWith(fullRoot, StringComparison.Ordinal) && File.Exists(file))
            {
                try
                {
                    using var stream = File.OpenRead(file);
                    var bundle = ContentBundle.Read(stream);
                    if (bundle.FirstTemplate is { } template) places = SidewalkPlaces(template);
                }
                catch (Exception e) when (e is BundleFormatException or IOException or InvalidDataException or JsonException)
                {
                    GameLog.CatalogueUnreadable(logger, file, e.Message);
                }
            }
            // Failures are stored too, as an empty list, so a missing or broken bundle is not
            // opened again for each room.
            placesByMap[key.Map] = places;
            return places.Count > 0 ? places : null;
        }
    }

    /// <summary>
    /// Gives the positions of the direct children of the node that the collectables component
    /// refers to, or an empty list when the component, the reference or the node is missing.
    /// </summary>
    static List<Vector3> SidewalkPlaces(ObjectTemplate template)
    {
        var byId = new Dictionary<string, TemplateNode>();
        var world = new Dictionary<TemplateNode, Matrix4x4>();
        void Walk(TemplateNode node, Matrix4x4 parent)
        {
            var local = Matrix4x4.CreateScale(node.Scale) * Matrix4x4.CreateFromQuaternion(node.Rotation) * Matrix4x4.CreateTranslation(node.Position);
            // System.Numerics multiplies row vectors, so the child's matrix comes first. A child
            // at x = 1 under a parent at x = 10 with scale 2 ends up at x = 12.
            var m = local * parent;
            world[node] = m;
            if (node.Id is { } id) byId.TryAdd(id, node);
            foreach (var c in node.Children) Walk(c, m);
        }
        Walk(template.Root, Matrix4x4.Identity);
        var component = template.AllNodes().SelectMany(n => n.Components).FirstOrDefault(c => c.Type == MapComponents.CollectablesPositions);
        if (component is null || !TemplateValue.TryGetRef(component.Fields["StreetsSideWalksParent"], out var parentId)
            || !byId.TryGetValue(parentId, out var parentNode))
            return [];
        return [.. parentNode.Children.Select(c => world[c].Translation)];
    }

    /// <summary>The stored catalogue writes addresses relative to the content service; players need them whole.</summary>
    CoinCampaign Resolve(CoinCampaign c) => c with
    {
        Logo = Absolute(c.Logo),
        CoinModelAndroid = Absolute(c.CoinModelAndroid),
        CoinModelIos = Absolute(c.CoinModelIos),
    };

    string Absolute(string address)
    {
        if (!address.StartsWith(CatalogueAddresses.Token, StringComparison.Ordinal)) return address;
        var baseAddress = options.PublicBaseAddress.Length > 0 ? options.PublicBaseAddress : "http://127.0.0.1/";
        if (!baseAddress.EndsWith('/')) baseAddress += "/";
        // Each part is escaped separately so the slashes survive: "pics/my coin.png" becomes
        // "pics/my%20coin.png".
        return baseAddress + string.Join('/', address[CatalogueAddresses.Token.Length..].Split('/').Select(Uri.EscapeDataString));
    }

    /// <summary>
    /// A missing property and a value that is no string both give "", so callers need to test only
    /// the length.
    /// </summary>
    static string Text(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
}
