using System.Text.Json;
using System.Text.Json.Serialization;

namespace CoinWalk.Content.Format.Records;

// Wardrobe records as the host hands them to the module; field names are the JSON keys, in this order.
public sealed class InventoryRoot { public InventoryData data = new(); }

public sealed class InventoryData
{
    public List<Inventory> inventory = [];
    public List<UserSetting> user_settings = [];
}

public sealed class Inventory
{
    public string item = "";
    public List<Option> options = [];
}

public sealed class UserSetting
{
    public string item = "";
    public List<Option> options = [];
}

/// <summary>A wardrobe item as the host sends it and the saved outfits keep it.</summary>
public sealed class Option
{
    public int id;
    public string name = "";
    public string material_name = "";
    public string image = "";
    public int price;
    public string CloathingType = "";
    public string CloathingSubType = "";
    public bool is_default;
    public bool can_use;
}

public sealed class AvatarRoot { public List<AvatarData> data = []; }

/// <summary>The host's answer to a redeem or a free choice: the items as they are now.</summary>
public sealed class StoreItemsRoot { public List<Option> options = []; }

public sealed class AvatarData
{
    public int id;
    public string name = "";
}

[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = true)]
[JsonSerializable(typeof(InventoryRoot))]
[JsonSerializable(typeof(AvatarRoot))]
[JsonSerializable(typeof(StoreItemsRoot))]
[JsonSerializable(typeof(Dictionary<string, List<string>>))]
internal sealed partial class WardrobeJsonContext : JsonSerializerContext;

/// <summary>The wardrobe records as JSON text, indented, keys in field order.</summary>
public static class WardrobeJson
{
    public static string ToJson(InventoryRoot r) => JsonSerializer.Serialize(r, WardrobeJsonContext.Default.InventoryRoot);

    public static string ToJson(AvatarRoot r) => JsonSerializer.Serialize(r, WardrobeJsonContext.Default.AvatarRoot);

    public static string ToJson(Dictionary<string, List<string>> r) => JsonSerializer.Serialize(r, WardrobeJsonContext.Default.DictionaryStringListString);

    public static string ToJson(StoreItemsRoot r) => JsonSerializer.Serialize(r, WardrobeJsonContext.Default.StoreItemsRoot);

    public static InventoryRoot ReadClothing(string json) => JsonSerializer.Deserialize(json, WardrobeJsonContext.Default.InventoryRoot) ?? new();

    public static AvatarRoot ReadAvatars(string json) => JsonSerializer.Deserialize(json, WardrobeJsonContext.Default.AvatarRoot) ?? new();

    public static StoreItemsRoot ReadItems(string json) => JsonSerializer.Deserialize(json, WardrobeJsonContext.Default.StoreItemsRoot) ?? new();
}

