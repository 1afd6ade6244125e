using System.Globalization;
using CoinWalk.Content.Format.Records;

namespace CoinWalk.Desktop.Shell;

/// <summary>What a redeem request came to: the items now the player's, what they cost, or why it was refused.</summary>
public sealed record RedeemOutcome(IReadOnlyList<Option> Granted, long Cost, string? Refusal);

/// <summary>
/// The host's side of the wardrobe: the catalogue's clothing and avatars, the items the player owns (kept in the
/// rewards ledger) and the points the wallet can spend on more. Prices are the catalogue's own, whatever a request says.
/// </summary>
public sealed class ShellWardrobe
{
    public const long PointsPerCoin = 10, PointsPerClue = 25, PointsPerAd = 5, PointsPerRaceCatch = 2;

    InventoryRoot? clothing;

    /// <summary>The catalogue's avatar JSON, or none.</summary>
    public string? AvatarsJson { get; private set; }

    public bool Available => clothing is not null && AvatarsJson is not null;

    /// <summary>Points earned minus points spent on items.</summary>
    public static long Points(WalletTotals t) =>
        t.Coins * PointsPerCoin + t.Clues * PointsPerClue + t.Ads * PointsPerAd + t.RaceCatches * PointsPerRaceCatch - t.Redeemed;

    /// <summary>The ledger's key of an owned item.</summary>
    public static string Key(string categoryType, int id) =>
        categoryType.ToLowerInvariant() + ":" + id.ToString(CultureInfo.InvariantCulture);

    /// <summary>Takes the catalogue's wardrobe section (clothing and avatar JSON); an unreadable one leaves none.</summary>
    public string? Load(string? clothingJson, string? avatarsJson)
    {
        clothing = null;
        AvatarsJson = null;
        if (clothingJson is null || avatarsJson is null) return null;
        try
        {
            clothing = WardrobeJson.ReadClothing(clothingJson);
            WardrobeJson.ReadAvatars(avatarsJson);
            AvatarsJson = avatarsJson;
            return null;
        }
        catch (System.Text.Json.JsonException e)
        {
            clothing = null;
            return "the catalogue's wardrobe does not read: " + e.Message;
        }
    }

    /// <summary>The clothing JSON to hand the module: every item the player owns (or the catalogue gives) can be used.</summary>
    public string ClothingJson(IReadOnlySet<string> owned)
    {
        var copy = WardrobeJson.ReadClothing(WardrobeJson.ToJson(clothing ?? new InventoryRoot()));
        foreach (var o in copy.data.inventory.SelectMany(i => i.options))
            o.can_use = o.can_use || owned.Contains(Key(o.CloathingType, o.id));
        return WardrobeJson.ToJson(copy);
    }

    /// <summary>The avatar name of an id of the avatar JSON, or none.</summary>
    public string? AvatarName(int id)
    {
        if (AvatarsJson is null) return null;
        try
        {
            return WardrobeJson.ReadAvatars(AvatarsJson).data.FirstOrDefault(a => a.id == id)?.name;
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Prices a redeem request (a StoreItemsRoot JSON) against the catalogue: items already owned cost nothing again;
    /// the whole request is refused when it names an item the catalogue lacks or the points do not cover it.
    /// </summary>
    public RedeemOutcome Redeem(string json, long points, IReadOnlySet<string> owned)
    {
        if (clothing is null) return new RedeemOutcome([], 0, "NoWardrobe");
        StoreItemsRoot request;
        try
        {
            request = WardrobeJson.ReadItems(json);
        }
        catch (System.Text.Json.JsonException)
        {
            return new RedeemOutcome([], 0, "RedeemUnreadable");
        }
        var granted = new List<Option>();
        long cost = 0;
        foreach (var wanted in request.options ?? [])
        {
            if (wanted is null) continue;
            var item = clothing.data.inventory
                .Where(i => string.Equals(i.item, wanted.CloathingType, StringComparison.OrdinalIgnoreCase))
                .SelectMany(i => i.options).FirstOrDefault(o => o.id == wanted.id);
            if (item is null) return new RedeemOutcome([], 0, "RedeemUnknown");
            if (granted.Any(g => g.id == item.id && Same(g.CloathingType, item.CloathingType))) continue;
            if (!item.can_use && !owned.Contains(Key(item.CloathingType, item.id))) cost += Math.Max(0, item.price);
            granted.Add(item);
        }
        if (cost > points) return new RedeemOutcome([], cost, "RedeemTooDear");
        return new RedeemOutcome([.. granted.Select(Owned)], cost, null);
    }

    /// <summary>The catalogue lets every player use this item without buying it.</summary>
    public bool GivenByCatalogue(Option item) =>
        clothing?.data.inventory.Where(i => Same(i.item, item.CloathingType)).SelectMany(i => i.options).Any(o => o.id == item.id && o.can_use) == true;

    static Option Owned(Option o) => new()
    {
        id = o.id, name = o.name, material_name = o.material_name, image = o.image, price = o.price,
        CloathingType = o.CloathingType, CloathingSubType = o.CloathingSubType, is_default = o.is_default, can_use = true,
    };

    static bool Same(string a, string b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);
}
