using System.Text.Json;
using System.Text.Json.Nodes;

namespace CoinWalk.Desktop.Shell;

/// <summary>One map of the content catalogue as the Maps screen shows it.</summary>
public sealed record MapCard(int MapId, string Name, string Campaign, int CampaignId, string Kind, string Thumbnail, string GameplayJson)
{
    public bool IsTreasureHunt => Kind == "treasure_hunt";

    /// <summary>The map whose coins the game server shares among the room's players: played online only.</summary>
    public bool IsSharedCoins => Kind == "shared_coins";
}

/// <summary>One timed race of the catalogue: what it shows (<paramref name="Reward"/> 0 means 10) and its race JSON.</summary>
public sealed record RaceOffer(string ModelType, int Reward, string Json)
{
    public bool IsCoin => string.Equals(ModelType, "Coin", StringComparison.OrdinalIgnoreCase);
    public int Objects => Reward == 0 ? 10 : Reward;
}

/// <summary>
/// What the shell uses of the content catalogue: the maps, the billboard ad list as JSON (none when absent), the
/// avatars' pictures by avatar name and the timed races.
/// </summary>
public sealed record Catalogue(IReadOnlyList<MapCard> Maps, string? BillboardAds, IReadOnlyDictionary<string, string> AvatarIcons,
    IReadOnlyList<RaceOffer>? Races = null)
{
    public IReadOnlyList<HuntOffer> Hunts { get; init; } = [];
    public IReadOnlyList<RaceOffer> Races { get; init; } = Races ?? [];
    /// <summary>The emoji pictures' addresses, offered in a map's emoji picker.</summary>
    public IReadOnlyList<string> Emoji { get; init; } = [];
    /// <summary>The assistant bot's page picture, when the catalogue has one.</summary>
    public string? BotPage { get; init; }

    /// <summary>The wardrobe's clothing JSON (an InventoryRoot) and avatar JSON (an AvatarRoot), when the catalogue has them.</summary>
    public string? Clothing { get; init; }
    public string? Avatars { get; init; }
}

/// <summary>The guest identity the game server issued.</summary>
public sealed record GuestIdentity(string Token, string UserId, string UserName, string Avatar);

/// <summary>What the shell asks of the game server and the content service (over HTTP, off the main thread).</summary>
public sealed class ShellBackend : IDisposable
{
    const long MaxCatalogueBytes = 8 << 20;
    const long MaxPictureBytes = 4 << 20;

    readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(15) };

    public ShellBackend(string gameServer, Uri contentService)
    {
        GameServer = gameServer;
        ContentService = contentService;
        http.MaxResponseContentBufferSize = MaxCatalogueBytes;
    }

    /// <summary>ws:// or wss:// address of the game server.</summary>
    public string GameServer { get; }

    public Uri ContentService { get; }

    /// <summary>The game server's HTTP address (its guest endpoint sits next to the WebSocket).</summary>
    public Uri GameServerHttp
    {
        get
        {
            var b = new UriBuilder(GameServer.TrimEnd('/'));
            b.Scheme = b.Scheme == "wss" ? "https" : "http";
            b.Path = "/";
            return b.Uri;
        }
    }

    public async Task<GuestIdentity> SignInAsync(string name, string avatar, CancellationToken cancel)
    {
        using var response = await http.PostAsJsonAsync(new Uri(GameServerHttp, "auth/guest"), new { name, avatar }, cancel).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
            throw new HttpRequestException($"the game server answered {(int)response.StatusCode} {response.ReasonPhrase}");
        var o = await response.Content.ReadFromJsonAsync<JsonObject>(cancel).ConfigureAwait(false)
            ?? throw new InvalidDataException("the game server sent no identity");
        var token = o["token"]?.GetValue<string>() ?? "";
        if (token.Length == 0) throw new InvalidDataException("the game server sent no token");
        return new GuestIdentity(token, o["user_id"]?.GetValue<string>() ?? "", o["user_name"]?.GetValue<string>() ?? name,
            o["avatar"]?.GetValue<string>() ?? avatar);
    }

    public async Task<Catalogue> LoadCatalogueAsync(CancellationToken cancel)
    {
        var text = await http.GetStringAsync(new Uri(ContentService, "catalogue.json"), cancel).ConfigureAwait(false);
        var catalogue = ParseCatalogue(text);
        return catalogue with { Hunts = HuntOffer.ListOf(text, catalogue.Maps) };
    }

    /// <summary>The maps of a catalogue text (entries without a map record are skipped) and its ad list.</summary>
    public static Catalogue ParseCatalogue(string text)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(text);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("the catalogue is not JSON: " + e.Message);
        }
        var cards = new List<MapCard>();
        var ads = root?["billboard_ads"] is JsonObject a && a["ads_list"] is JsonArray ? a.ToJsonString() : null;
        var icons = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (root?["characters"] is JsonArray characters)
            foreach (var c in characters)
                if (c?["kind"]?.ToString() == "avatar" && c["name"]?.ToString() is { Length: > 0 } n && c["icon"]?.ToString() is { Length: > 0 } icon)
                    icons[n] = icon;
        var races = RacesOf(root?["timed_races"]);
        var emoji = new List<string>();
        if (root?["media"]?["emoji"] is JsonArray pictures)
            foreach (var e in pictures)
                if (e is JsonValue v && v.TryGetValue<string>(out var url) && Uri.TryCreate(url, UriKind.Absolute, out var u) && u.Scheme is "http" or "https")
                    emoji.Add(url);
        var botPage = root?["assistant"]?["page"] is JsonValue page && page.GetValueKind() == System.Text.Json.JsonValueKind.String ? page.GetValue<string>() : null;
        var clothing = root?["wardrobe"]?["clothing"] is JsonObject cl ? cl.ToJsonString() : null;
        var avatars = root?["wardrobe"]?["avatars"] is JsonObject av ? av.ToJsonString() : null;
        if (root?["maps"] is not JsonArray maps) return new Catalogue(cards, ads, icons, races) { BotPage = botPage, Emoji = emoji, Clothing = clothing, Avatars = avatars };
        foreach (var m in maps)
        {
            if (m?["gameplay"] is not JsonObject gameplay || gameplay["map"] is not JsonObject map) continue;
            if (!int.TryParse(map["map_id"]?.ToString(), out var id)) continue;
            var name = m["display_name"]?.ToString() ?? map["map_name"]?.ToString() ?? "";
            var campaign = gameplay["campaign"]?["campaign_name"]?.ToString() ?? "";
            _ = int.TryParse(gameplay["campaign"]?["campaign_id"]?.ToString(), out var campaignId);
            cards.Add(new MapCard(id, name, campaign, campaignId, m["kind"]?.ToString() ?? "campaign", m["thumbnail"]?.ToString() ?? "",
                gameplay.ToJsonString()));
        }
        return new Catalogue(cards, ads, icons, races) { BotPage = botPage, Emoji = emoji, Clothing = clothing, Avatars = avatars };
    }

    // Races the module could refuse are left out here: a kind that is not text, or a count that is not a whole number.
    static List<RaceOffer> RacesOf(JsonNode? node)
    {
        var races = new List<RaceOffer>();
        if (node is not JsonArray list) return races;
        foreach (var r in list)
        {
            if (r is not JsonObject race) continue;
            var kind = race["modelType"] is JsonValue k && k.TryGetValue<string>(out var text) ? text : "";
            var reward = 0;
            if (race["reward"] is JsonValue v && !v.TryGetValue(out reward)) continue;
            if (reward < 0) continue;
            races.Add(new RaceOffer(kind, reward, race.ToJsonString()));
        }
        return races;
    }

    /// <summary>The encoded bytes of a picture, bounded in size.</summary>
    public async Task<byte[]> LoadPictureAsync(string url, CancellationToken cancel)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            throw new InvalidDataException("not an http address: " + url);
        using var response = await http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        if (response.Content.Headers.ContentLength > MaxPictureBytes) throw new InvalidDataException("picture too large");
        var bytes = await response.Content.ReadAsByteArrayAsync(cancel).ConfigureAwait(false);
        if (bytes.Length > MaxPictureBytes) throw new InvalidDataException("picture too large");
        return bytes;
    }

    /// <summary>Asks the game server whether the answer solves the clue; the token goes in the Authorization header.</summary>
    public async Task<SolveResult> SolveClueAsync(string token, int huntId, string location, string answer, CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(GameServerHttp, "hunts/" + huntId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/solve"))
        {
            Content = JsonContent.Create(new JsonObject { ["location"] = location, ["answer"] = answer }),
        };
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(request, cancel).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
            throw new HttpRequestException($"the game server answered {(int)response.StatusCode} {response.ReasonPhrase}");
        var o = await response.Content.ReadFromJsonAsync<JsonObject>(cancel).ConfigureAwait(false)
            ?? throw new InvalidDataException("the game server sent no result");
        return new SolveResult(o["result"]?.ToString() ?? "", (int?)o["solved"] ?? 0, (int?)o["total"] ?? 0);
    }

    public void Dispose() => http.Dispose();
}
