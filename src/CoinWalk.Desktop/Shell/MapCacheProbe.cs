using System.Text.Json.Nodes;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Platform;

namespace CoinWalk.Desktop.Shell;

/// <summary>
/// Whether a map would open without a download: the bundle cache holds its address at the module's current
/// version, and the module's cached player data knows the address for that map (without it the module empties the
/// cache and downloads again).
/// </summary>
sealed class MapCacheProbe(IBundleCache? cache)
{
    public bool Holds(MapCard card)
    {
        if (cache is null || AddressOf(card.GameplayJson) is not { Length: > 0 } address) return false;
        var version = BundleVersion.Of(address, EventManager.inst?.assetVersion ?? 0);
        try
        {
            if (!cache.IsCached(address, version)) return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        return PlayerPrefsManager.inst is not { } prefs || prefs.IsAssetBundleLinkFound(address, card.MapId);
    }

    internal static string? AddressOf(string gameplayJson)
    {
        try
        {
            return JsonNode.Parse(gameplayJson)?["map"]?["map_path"]?.GetValue<string>();
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException)
        {
            return null;
        }
    }
}
