using System.Net.Http.Json;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using CoinWalk.Content.Format.Bundles;

namespace CoinWalk.Tools.Bots;

public sealed class BotOptions
{
    /// <summary>ws://HOST:PORT of the game server.</summary>
    public string Server { get; set; } = "ws://127.0.0.1:8090";
    /// <summary>http://HOST:PORT of the content service; empty: the game server's own address.</summary>
    public string Content { get; set; } = "";
    public int Count { get; set; } = 10;
    /// <summary>The map's name on the Maps screen (case ignored).</summary>
    public string Map { get; set; } = "Fantasy Village";
    /// <summary>Moves per second of each bot.</summary>
    public double Rate { get; set; } = 10;
    /// <summary>How long the bots walk; 0 or less: until cancelled.</summary>
    public double Seconds { get; set; }
}

/// <summary>The room of a map that "Play online" joins, and the plaza's spawn places the bots walk between.</summary>
public sealed record BotRoom(string MapName, int MapId, int CampaignId, bool SharedCoins, IReadOnlyList<Vector3> Places)
{
    /// <summary>The connection address a window builds for this map (room and instance "1", as the shell sends them).</summary>
    public Uri AddressFor(string server, string token) =>
        new(server.TrimEnd('/') + (SharedCoins ? "/eg" : "/") + "?auth=" + Uri.EscapeDataString(token) + "&r=1&name=1&m=" + MapId
            + "&camp=" + CampaignId);

    /// <summary>Finds the map in the content service's catalogue and reads the spawn places out of its bundle.</summary>
    public static async Task<BotRoom> FindAsync(HttpClient http, Uri content, string mapName, CancellationToken cancel)
    {
        var text = await http.GetStringAsync(new Uri(content, "catalogue.json"), cancel);
        var root = JsonNode.Parse(text) as JsonObject ?? throw new InvalidDataException("the catalogue is not a JSON object");
        var names = new List<string>();
        foreach (var m in root["maps"] as JsonArray ?? [])
        {
            if (m?["gameplay"] is not JsonObject gameplay || gameplay["map"] is not JsonObject map) continue;
            var name = m["display_name"]?.ToString() ?? map["map_name"]?.ToString() ?? "";
            names.Add(name);
            if (!string.Equals(name.Trim(), mapName.Trim(), StringComparison.OrdinalIgnoreCase)) continue;
            if (!int.TryParse(map["map_id"]?.ToString(), out var mapId)) throw new InvalidDataException($"map '{name}' has no map_id");
            _ = int.TryParse(gameplay["campaign"]?["campaign_id"]?.ToString(), out var campaignId);
            var kind = m["kind"]?.ToString() ?? "campaign";
            if (kind == "treasure_hunt") throw new InvalidDataException($"'{name}' is a treasure hunt: its room is the hunt's, not a map's");
            var path = map["map_path"]?.ToString() ?? "";
            if (path.StartsWith("{{base}}/", StringComparison.Ordinal)) path = new Uri(content, path["{{base}}/".Length..]).ToString();
            if (!Uri.TryCreate(path, UriKind.Absolute, out var bundleAddress) || bundleAddress.Scheme is not ("http" or "https"))
                throw new InvalidDataException($"map '{name}' has no http address for its bundle");
            var bundle = ContentBundle.Read(await http.GetByteArrayAsync(bundleAddress, cancel));
            return new BotRoom(name, mapId, campaignId, kind == "shared_coins", SpawnPlaces(bundle));
        }
        throw new InvalidDataException($"no map '{mapName}' in the catalogue (maps: {string.Join(", ", names)})");
    }

    /// <summary>World positions of the bundle's player spawn places (the children of "AllPlayerPositions").</summary>
    public static IReadOnlyList<Vector3> SpawnPlaces(ContentBundle bundle)
    {
        var places = new List<Vector3>();
        foreach (var asset in bundle.AssetNames)
        {
            if (bundle.KindOf(asset) != BundleAssetKind.Template) continue;
            Collect(bundle.GetTemplate(asset).Root, Matrix4x4.Identity, false, places);
            if (places.Count > 0) break;
        }
        if (places.Count == 0) throw new InvalidDataException($"the map bundle '{bundle.Name}' has no player spawn places");
        return places;
    }

    static void Collect(TemplateNode node, Matrix4x4 parent, bool inPlaces, List<Vector3> places)
    {
        var world = Matrix4x4.CreateScale(node.Scale) * Matrix4x4.CreateFromQuaternion(node.Rotation)
            * Matrix4x4.CreateTranslation(node.Position) * parent;
        if (inPlaces)
        {
            places.Add(world.Translation);
            return;
        }
        var holder = node.Name == "AllPlayerPositions";
        foreach (var child in node.Children) Collect(child, world, holder, places);
    }

    /// <summary>A guest identity from the game server's guest endpoint.</summary>
    public static async Task<string> GuestTokenAsync(HttpClient http, Uri server, string name, string avatar, CancellationToken cancel)
    {
        using var response = await http.PostAsJsonAsync(new Uri(server, "auth/guest"), new { name, avatar }, cancel);
        if (!response.IsSuccessStatusCode)
            throw new HttpRequestException($"the guest endpoint answered {(int)response.StatusCode} {response.ReasonPhrase}");
        var json = await response.Content.ReadFromJsonAsync<JsonElement>(cancel);
        return json.TryGetProperty("token", out var t) && t.GetString() is { Length: > 0 } token
            ? token
            : throw new InvalidDataException("the guest endpoint sent no token");
    }

    /// <summary>The avatars of the catalogue's characters, for dressing the bots in turn.</summary>
    public static async Task<IReadOnlyList<string>> AvatarsAsync(HttpClient http, Uri content, CancellationToken cancel)
    {
        var root = JsonNode.Parse(await http.GetStringAsync(new Uri(content, "catalogue.json"), cancel));
        var list = new List<string>();
        foreach (var c in root?["characters"] as JsonArray ?? [])
            if (c?["kind"]?.ToString() == "avatar" && c["name"]?.ToString() is { Length: > 0 } n && n != "custom") list.Add(n);
        return list.Count > 0 ? list : ["Zibo"];
    }
}
